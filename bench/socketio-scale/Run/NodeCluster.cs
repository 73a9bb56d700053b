/*
 * Runs a cluster of Node server processes on one Redis and answers for its draws from what the
 * processes print. StartAsync launches them one by one, taking each one's listening report before
 * it starts the next. From then on a background reader per process files its draw and send reports
 * in two concurrent dictionaries, and the query methods look there without asking a server. An
 * answer is therefore as fresh as the last report read.
 */
using System.Collections.Concurrent;
using Korvane.Bench.SocketIoScale.Players;
using Korvane.Testing;

namespace Korvane.Bench.SocketIoScale.Run;

/// <summary>
/// The official socket.io server scaled out the way its documents describe: instances of node-scale-server.mjs on
/// one Redis through @socket.io/redis-adapter, the first of them running the draws; it reports each draw's times,
/// and every instance reports when it began each room broadcast to its own sockets.
/// </summary>
internal sealed class NodeCluster : IServerCluster
{
    private readonly RedisServer _redis;
    private readonly TestCertificate _certificate = new();
    private readonly List<NodeScriptProcess> _nodes = [];
    private readonly List<ServerInstance> _instances = [];
    private readonly ConcurrentDictionary<long, DrawTimes> _draws = new();
    /// <summary>
    /// Seconds is part of the key for Timer alone and 0 for the other kinds, in both the write and
    /// the lookup. A GameStart reported with sec 11 is filed under 0, so a caller need not know
    /// what sec it carried.
    /// </summary>
    private readonly ConcurrentDictionary<(int Instance, long Slot, AnnouncementKind Kind, int Seconds), long> _sent = new();

    private NodeCluster(RedisServer redis) => _redis = redis;

    public string Name => "node";

    public IReadOnlyList<ServerInstance> Instances => _instances;

    public static async Task<NodeCluster> StartAsync(string scriptDir, int instances, int drawSeconds)
    {
        Console.Error.WriteLine("node: starting Redis...");
        var cluster = new NodeCluster(await RedisServer.StartAsync());
        try
        {
            var redisUrl = $"redis://:{cluster._redis.Password}@127.0.0.1:{cluster._redis.Port}";
            for (var i = 0; i < instances; i++)
            {
                Console.Error.WriteLine($"node: starting instance {i + 1} of {instances}...");
                List<string> arguments = ["--cert", cluster._certificate.CertPath, "--key", cluster._certificate.KeyPath, "--redis", redisUrl, "--draw-seconds", $"{drawSeconds}"];
                // One instance leads. Each lead would number its own draws from 1 and broadcast
                // them to every instance through Redis, so two would mix draws under the same
                // slots.
                if (i == 0)
                {
                    arguments.Add("--lead");
                }

                var node = NodeScriptProcess.Start(Path.Combine(scriptDir, "node-scale-server.mjs"), arguments, scriptDir);
                // Listed before its first report is awaited, so the catch below also kills a
                // process that never starts listening.
                cluster._nodes.Add(node);
                using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
                var listening = await node.Reports.ReadAsync(timeout.Token);
                if ((string?)listening["type"] != "listening")
                {
                    throw new InvalidOperationException("node instance said " + listening.ToJsonString() + node.Errors);
                }

                cluster._instances.Add(new ServerInstance(node.Id, (int)listening["port"]!, cluster._certificate.CertPath));
                // Started after the listening report has been taken, so Reports has one consumer
                // at a time. It is not awaited: it runs until the process's reports end.
                _ = cluster.ReadReportsAsync(i, node);
            }

            return cluster;
        }
        catch
        {
            await cluster.DisposeAsync();
            throw;
        }
    }

    /// <summary>
    /// Slots count upwards, so the largest key is the newest draw. Max throws on an empty
    /// collection, hence the test before it; entries are never removed, so it stays true in
    /// between.
    /// </summary>
    public Task<long?> LatestDrawAsync() => Task.FromResult<long?>(_draws.IsEmpty ? null : _draws.Keys.Max());

    public Task<DrawTimes?> DrawAsync(long slot) => Task.FromResult(_draws.TryGetValue(slot, out var times) ? times : null);

    public long? SentMicros(int instance, long slot, AnnouncementKind kind, int seconds) =>
        _sent.TryGetValue((instance, slot, kind, kind == AnnouncementKind.Timer ? seconds : 0), out var micros) ? micros : null;

    /// <summary>
    /// The null makes ScaleRun take the latency from send to receipt from the stamps in _sent
    /// instead.
    /// </summary>
    public Task<FlushHistogram?> ScrapeFlushesAsync() => Task.FromResult<FlushHistogram?>(null);

    public async ValueTask DisposeAsync()
    {
        foreach (var node in _nodes)
        {
            node.Kill();
            await node.DisposeAsync();
        }

        _redis.Dispose();
        _certificate.Dispose();
    }

    private async Task ReadReportsAsync(int instance, NodeScriptProcess node)
    {
        await foreach (var report in node.Reports.ReadAllAsync())
        {
            switch ((string?)report["type"])
            {
                case "draw":
                    _draws[(long)report["slot"]!] = new DrawTimes((long)report["opens_ms"]!, (long)report["ends_ms"]!);
                    break;
                // An event that does not parse as an AnnouncementKind fails the guard, and its
                // report is passed over.
                case "sent" when Enum.TryParse<AnnouncementKind>((string?)report["event"], out var kind):
                    _sent[(instance, (long)report["slot"]!, kind, kind == AnnouncementKind.Timer ? (int)report["sec"]! : 0)] = (long)report["us"]!;
                    break;
            }
        }
    }
}
