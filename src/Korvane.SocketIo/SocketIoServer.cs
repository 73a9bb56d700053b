using System.Collections.Concurrent;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Korvane.SocketIo;

/// <summary>
/// A Socket.IO v5 endpoint over Engine.IO v4. Namespaces exist once <see cref="Of"/> has made them;
/// a client asking for any other is refused with "Invalid namespace".
/// </summary>
/// <example>
/// <code>
/// var server = new SocketIoServer(new SocketIoOptions(), loggers);
/// server.Of("/").OnConnection(socket =>
/// {
///     socket.On("joinRoom", message => socket.Join(message.Arguments[0].GetProperty("roomId").GetString()!));
///     socket.On("echo", message => message.Ack(message.ResolveArguments()));
/// });
/// app.MapSocketIo(server);
/// server.Of("/").EmitToRoom("Korvane", "Timer", new { sec = 10 });
/// </code>
/// </example>
public sealed class SocketIoServer
{
    private readonly ConcurrentDictionary<string, SocketIoNamespace> _namespaces = new(StringComparer.Ordinal);
    private readonly ILogger _logger;
    private readonly EngineIoServer _engine;

    public SocketIoServer(SocketIoOptions options, ILoggerFactory loggers, TimeProvider? time = null)
    {
        Options = options;
        Time = time ?? TimeProvider.System;
        _logger = loggers.CreateLogger<SocketIoServer>();
        _engine = new EngineIoServer(options.ToEngineIo(), session => new SocketIoConnection(this, session, _logger), loggers, Time);
    }

    public SocketIoOptions Options { get; }

    public TimeProvider Time { get; }

    /// <summary>Engine.IO sessions open now.</summary>
    public int SessionCount => _engine.SessionCount;

    /// <summary>The namespace of that name, made on first use ("/" by default).</summary>
    public SocketIoNamespace Of(string name = "/")
    {
        if (!name.StartsWith('/'))
        {
            name = "/" + name;
        }

        return _namespaces.GetOrAdd(name, n => new SocketIoNamespace(n, _logger));
    }

    /// <summary>Answers one HTTP request to the endpoint's path, websocket upgrades included.</summary>
    public Task HandleAsync(HttpContext context) => _engine.HandleAsync(context);

    /// <summary>Closes every session (at shutdown).</summary>
    public void CloseAll() => _engine.CloseAll();

    internal EngineIoServer Engine => _engine;

    internal SocketIoNamespace? Find(string name) => _namespaces.GetValueOrDefault(name);
}
