namespace Korvane.SocketIo.ProtocolHost;

/// <summary>
/// The server the public Engine.IO and Socket.IO protocol test suites run against: plain HTTP on
/// localhost:3000, short heartbeats, an echoing Engine.IO endpoint at /engine.io/ and a Socket.IO
/// endpoint at /socket.io/ with the namespaces "/" and "/custom".
/// </summary>
public static class ProtocolTestHost
{
    public const string Url = "http://localhost:3000";

    public static async Task RunAsync(CancellationToken cancellation)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.WebHost.UseUrls(Url);
        builder.WebHost.UseEngineIoConnections();
        builder.Logging.SetMinimumLevel(LogLevel.Warning);
        await using var app = builder.Build();
        Configure(app, app.Services.GetRequiredService<ILoggerFactory>(), TimeProvider.System);
        await app.RunAsync(cancellation);
    }

    /// <summary>Adds both endpoints to an app (also used by the tests, on a port of their own).</summary>
    public static (EngineIoServer Engine, SocketIoServer Sockets) Configure(WebApplication app, ILoggerFactory loggers, TimeProvider time)
    {
        var pingInterval = TimeSpan.FromMilliseconds(300);
        var pingTimeout = TimeSpan.FromMilliseconds(200);
        var engine = new EngineIoServer(
            new EngineIoOptions { PingInterval = pingInterval, PingTimeout = pingTimeout, MaxPayload = 1_000_000, Path = "/engine.io/" },
            session => new EchoReceiver(session),
            loggers,
            time);
        var sockets = new SocketIoServer(
            new SocketIoOptions
            {
                PingInterval = pingInterval,
                PingTimeout = pingTimeout,
                ConnectTimeout = TimeSpan.FromMilliseconds(1000),
                MaxPayload = 1_000_000,
                Path = "/socket.io/",
            },
            loggers,
            time);
        foreach (var name in new[] { "/", "/custom" })
        {
            sockets.Of(name).OnConnection(socket =>
            {
                socket.Emit("auth", socket.Handshake.Auth);
                socket.On("message", message => socket.Emit("message-back", message.ResolveArguments()));
                socket.On("message-with-ack", message => message.Ack(message.ResolveArguments()));
            });
        }

        app.MapEngineIo(engine);
        app.MapSocketIo(sockets);
        return (engine, sockets);
    }
}
