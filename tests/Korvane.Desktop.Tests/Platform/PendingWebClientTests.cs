/*
 * Exercises PendingWebClient, which is given a task for the real client instead of the client
 * itself. Each test posts first and then settles that task, with a client or with an exception.
 * ManualMainThread is pumped until the outcome arrives, and RawHttpServer shows what was really
 * sent.
 */
using Korvane.Client.Platform;
using Korvane.Desktop.Platform;
using Korvane.Engine.Platform;

namespace Korvane.Desktop.Tests.Platform;

/// <summary>Posts made while the server is still starting: the splash screen shows meanwhile, and a post waits.</summary>
public sealed class PendingWebClientTests : IDisposable
{
    private readonly ManualMainThread _mainThread = new();
    /// <summary>
    /// Left unsettled at construction, so each test decides when the client arrives, or that it
    /// never does.
    /// </summary>
    private readonly TaskCompletionSource<HttpWebClient> _opening = new();
    private readonly PendingWebClient _client;
    private readonly RawHttpServer _server = new();

    public PendingWebClientTests() => _client = new PendingWebClient(_opening.Task, _mainThread);

    public void Dispose()
    {
        _client.Dispose();
        _server.Dispose();
    }

    [Fact]
    public async Task A_post_made_before_the_server_is_there_goes_out_once_it_is_and_its_outcome_comes_on_the_main_thread()
    {
        var served = _server.ServeOne(RawHttpServer.Response("200 OK", "{\"code\":\"success\"}"));
        var posted = Post(("userid", "ann"));
        // Pumping for 200 ms gives a post sent too early the time to reach the server, so the next
        // check can catch it.
        _mainThread.RunFor(TimeSpan.FromMilliseconds(200));
        Assert.False(served.IsCompleted, "The post went out before there was a client to send it.");
        // A waiting post already counts as in flight, and the count must return to zero whether it
        // succeeds or fails.
        Assert.Equal(1, _client.InFlight);

        _opening.SetResult(new HttpWebClient(_mainThread));
        var (outcome, onMainThread) = await _mainThread.Complete(posted);

        Assert.Equal("{\"code\":\"success\"}", outcome.ReplyText);
        Assert.True(onMainThread);
        Assert.Equal("userid=ann", (await served).BodyText);
        Assert.Equal(0, _client.InFlight);
    }

    [Fact]
    public async Task A_post_whose_server_never_comes_is_a_failure_on_the_main_thread()
    {
        var posted = Post(("userid", "ann"));
        _opening.SetException(new IOException("The embedded server could not start."));
        var (outcome, onMainThread) = await _mainThread.Complete(posted);

        Assert.Equal(PendingWebClient.NoServer, outcome.Error);
        Assert.True(onMainThread);
        Assert.Equal(0, _client.InFlight);
    }

    /// <summary>
    /// The continuation runs synchronously, normally on the thread that completes the post, so
    /// IsPumpingThread tells where the outcome was delivered. Without that option it could run on a
    /// pool thread and say nothing about delivery.
    /// </summary>
    private Task<(WebOutcome Outcome, bool OnMainThread)> Post(params (string Name, string Value)[] fields) =>
        _client.PostForm(_server.Url("/"), Array.ConvertAll(fields, f => KeyValuePair.Create(f.Name, f.Value)))
            .ContinueWith(done => (done.Result, _mainThread.IsPumpingThread), TaskContinuationOptions.ExecuteSynchronously);
}
