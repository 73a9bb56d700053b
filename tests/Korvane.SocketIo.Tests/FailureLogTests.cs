/*
 * Sets off the same failing handler ten times within one websocket session and counts how its
 * exceptions are logged: three at error level, the other seven at debug. Each row of Failures
 * supplies a way to install a failing handler and a small script of packets for one round. A
 * second namespace, /sync, stays connected throughout, and its acknowledgement marks the point
 * where the log can be read.
 */
using Microsoft.Extensions.Logging;

namespace Korvane.SocketIo.Tests;

/// <summary>However often a client sets off a failing handler, its session puts only a few stacks in the log at error level.</summary>
public sealed class FailureLogTests
{
    private const int Repeats = 10;
    private const int AtErrorLevel = 3;

    /// <summary>
    /// Each row holds the start of the expected log line, the setup and the script. Scripts that
    /// connect end with the disconnect \"41\", so that the next round can connect again; the
    /// authorizer's refusal \"44\" leaves nothing to disconnect.
    /// </summary>
    public static TheoryData<string, Action<SocketIoNamespace>, string[]> Failures => new()
    {
        { "Handler of boom", root => root.OnConnection(s => s.On("boom", _ => Fail())), ["> 40", "< 40{", "> 42[\"boom\"]", "> 41"] },
        { "Authorizer of namespace /", root => root.UseAuthorizer(_ => Fail<string?>()), ["> 40", "< 44{"] },
        { "Connection handler of namespace /", root => root.OnConnection(_ => Fail()), ["> 40", "< 40{", "> 41"] },
        { "Disconnect handler on namespace /", root => root.OnConnection(s => s.OnDisconnect(_ => Fail())), ["> 40", "< 40{", "> 41"] },
    };

    /// <param name="steps">What one repeat does, in order: "&gt; packet" sends a packet, "&lt; start" waits for an answer that starts so.</param>
    [Theory]
    [MemberData(nameof(Failures))]
    public async Task A_failure_a_client_sets_off_again_and_again_is_logged_at_error_level_a_few_times_then_at_debug(
        string logged, Action<SocketIoNamespace> fail, string[] steps)
    {
        var logs = TestSocketIoHost.EndpointLog();
        await using var host = await TestSocketIoHost.StartAsync(
            new SocketIoOptions(),
            server =>
            {
                fail(server.Of("/"));
                server.Of("/sync").OnConnection(s => s.On("sync", m => m.Ack()));
            },
            logs: logs);
        await using var ws = await RawWebSocket.ConnectAsync(host.Url, "/socket.io/?EIO=4&transport=websocket");
        await ws.ReceiveTextAsync();
        await ws.SendTextAsync("40/sync,");
        // Read before the rounds begin, or the first script would take this answer for its own.
        Assert.StartsWith("40/sync,{", await ws.ReceiveTextAsync());

        for (var i = 0; i < Repeats; i++)
        {
            await RunAsync(ws, steps);
        }

        // Packets are handled in arrival order: once this is answered, every failure has been logged.
        await ws.SendTextAsync("42/sync,1[\"sync\"]");
        Assert.Equal("43/sync,1[]", await ws.ReceiveTextAsync());
        var failures = logs.Entries.Where(line => line.Exception is not null).ToList();
        // All ten keep their exception, so the lower level hides repeats without losing them.
        Assert.Equal(Repeats, failures.Count);
        Assert.All(failures, line => Assert.StartsWith(logged, line.Message));
        Assert.Equal(AtErrorLevel, failures.Count(line => line.Level == LogLevel.Error));
        Assert.Equal(Repeats - AtErrorLevel, failures.Count(line => line.Level == LogLevel.Debug));
    }

    private static async Task RunAsync(RawWebSocket ws, string[] steps)
    {
        foreach (var step in steps)
        {
            if (step.StartsWith('<'))
            {
                // The mark and the space after it are cut off: \"< 40{\" waits for a text that
                // starts with \"40{\".
                Assert.StartsWith(step[2..], await ws.ReceiveTextAsync());
            }
            else
            {
                await ws.SendTextAsync(step[2..]);
            }
        }
    }

    private static void Fail() => throw new InvalidOperationException("a handler that fails");

    /// <summary>
    /// The authorizer has to return a value, so it needs this typed form.
    /// </summary>
    private static T Fail<T>() => throw new InvalidOperationException("a handler that fails");
}
