/*
 * Drives a Node client process over two one-way streams: commands are written to it as JSON
 * objects, and its reports arrive on a channel. StartAsync starts the script and returns once it
 * reports "ready". From then on a wait looks first through reports that earlier waits read but did
 * not match, then reads new ones, so a test can ask for reports in a different order from their
 * arrival. The lists have no locking, so waits must run one after another.
 */
using System.Text.Json.Nodes;
using System.Threading.Channels;

namespace Korvane.SocketIo.Tests;

/// <summary>
/// The official Node socket.io-client, driven through tests/conformance/official-client-socketio.mjs:
/// commands go in as JSON lines, what the client saw comes back as JSON lines.
/// </summary>
internal sealed class OfficialClient : IAsyncDisposable
{

    private readonly NodeScriptProcess _node;
    private readonly List<JsonObject> _seen = [];
    /// <summary>
    /// Reports that were read but matched no wait, in arrival order. A matching report is removed
    /// when a wait returns it, so waiting twice for "connect" yields two different connections.
    /// </summary>
    private readonly List<JsonObject> _unclaimed = [];

    private OfficialClient(NodeScriptProcess node) => _node = node;

    /// <summary>Everything the client has reported so far that a wait has read.</summary>
    public IReadOnlyList<JsonObject> Seen => _seen;

    public static async Task<OfficialClient> StartAsync(Uri url)
    {
        var directory = ConformancePeers.Directory();
        var script = Path.Combine(directory, "official-client-socketio.mjs");
        var client = new OfficialClient(NodeScriptProcess.Start(script, [url.ToString().TrimEnd('/')], directory));
        try
        {
            await client.WaitForAsync(r => Is(r, "ready"));
        }
        catch
        {
            // The caller never receives the client when startup fails, so the process has to be
            // ended here.
            await client.DisposeAsync();
            throw;
        }

        return client;
    }

    public Task SendAsync(object command) => _node.SendAsync(command);

    /// <summary>Waits for the earliest record that matches and no earlier wait has claimed.</summary>
    public async Task<JsonObject> WaitForAsync(Func<JsonObject, bool> match)
    {
        var earlier = _unclaimed.FindIndex(r => match(r));
        if (earlier >= 0)
        {
            var found = _unclaimed[earlier];
            _unclaimed.RemoveAt(earlier);
            return found;
        }

        using var timeout = new CancellationTokenSource(Deadline.Generous);
        try
        {
            while (true)
            {
                var record = await _node.Reports.ReadAsync(timeout.Token);
                _seen.Add(record);
                if (match(record))
                {
                    return record;
                }

                _unclaimed.Add(record);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or ChannelClosedException)
        {
            // A timeout and an ended report channel both surface as this one exception, carrying
            // the transcript and stderr to show how far the client got.
            throw new TimeoutException(
                "The official client did not report what the test waited for. It reported:\n"
                + string.Join("\n", _seen.Select(r => r.ToJsonString())) + "\nstderr:\n" + _node.Errors);
        }
    }

    public Task<JsonObject> WaitForAsync(string name, string type, string? eventName = null) =>
        WaitForAsync(r => Is(r, type, name) && (eventName is null || (string?)r["event"] == eventName));

    public static bool Is(JsonObject record, string type, string? name = null) =>
        (string?)record["type"] == type && (name is null || (string?)record["name"] == name);

    public ValueTask DisposeAsync() => _node.DisposeAsync();
}
