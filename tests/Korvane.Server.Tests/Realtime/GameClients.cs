using System.Text.Json.Nodes;

namespace Korvane.Server.Tests.Realtime;

/// <summary>
/// Official socket.io-client connections in one Node process (game-client.mjs), trusting the server's own
/// certificate. Each report names its connection; waits take reports in arrival order.
/// </summary>
internal sealed class GameClients : IAsyncDisposable
{
    private readonly NodeScriptProcess _node;
    private readonly List<JsonObject> _pending = [];

    private GameClients(NodeScriptProcess node) => _node = node;

    public static async Task<GameClients> StartAsync(Uri url, string certificatePem)
    {
        var script = Path.Combine(AppContext.BaseDirectory, "Realtime", "game-client.mjs");
        var clients = new GameClients(NodeScriptProcess.Start(script, [url.ToString().TrimEnd('/'), certificatePem, ConformancePeers.Directory()]));
        try
        {
            await clients.NextAsync(null, "ready");
        }
        catch
        {
            await clients.DisposeAsync();
            throw;
        }

        return clients;
    }

    /// <param name="session">A session credential its handshake carries as the client's cookie; none when null.</param>
    public async Task ConnectAsync(string name, string transport = "websocket", string? session = null)
    {
        var cookie = session is null ? null : Web.SessionCookie.Name + "=" + session;
        await SendAsync(new { op = "connect", name, transports = new[] { transport }, cookie });
        await NextAsync(name, "connect");
    }

    public Task EmitAsync(string name, string eventName, params object[] args) =>
        SendAsync(new { op = "emit", name, @event = eventName, args });

    /// <summary>Emits arguments given as JSON text, which may hold what .NET text cannot (an escaped lone surrogate).</summary>
    public Task EmitJsonAsync(string name, string eventName, string argsJson) =>
        SendAsync(new { op = "emit", name, @event = eventName, argsJson });

    /// <summary>The next event that <paramref name="name"/> received, with its arguments as the client's JSON text (events of other connections stay queued).</summary>
    public async Task<(string Event, string Args)> NextEventAsync(string name)
    {
        var report = await NextAsync(name, "event");
        return ((string)report["event"]!, (string)report["args"]!);
    }

    /// <summary>The next event named <paramref name="eventName"/> for <paramref name="name"/>, skipping others; its arguments as JSON text.</summary>
    public async Task<string> NextEventAsync(string name, string eventName)
    {
        while (true)
        {
            var (received, args) = await NextEventAsync(name);
            if (received == eventName)
            {
                return args;
            }
        }
    }

    /// <summary>The next report of connection <paramref name="name"/> (null: of the process), which must be of <paramref name="type"/>.</summary>
    private async Task<JsonObject> NextAsync(string? name, string type)
    {
        var report = await NextForAsync(name);
        return (string?)report["type"] == type
            ? report
            : throw new InvalidOperationException($"{name} reported {report.ToJsonString()} while {type} was awaited");
    }

    private async Task<JsonObject> NextForAsync(string? name)
    {
        bool Mine(JsonObject report) => (string?)report["name"] == name;
        var queued = _pending.FindIndex(Mine);
        if (queued >= 0)
        {
            var found = _pending[queued];
            _pending.RemoveAt(queued);
            return found;
        }

        using var timeout = new CancellationTokenSource(Deadline.Generous);
        while (true)
        {
            var report = await _node.Reports.ReadAsync(timeout.Token);
            if (Mine(report))
            {
                return report;
            }

            _pending.Add(report);
        }
    }

    private Task SendAsync(object command) => _node.SendAsync(command);

    public ValueTask DisposeAsync() => _node.DisposeAsync();
}
