using Korvane.Client.Platform;
using Korvane.Engine.Platform;

namespace Korvane.Desktop.Platform;

/// <summary>
/// The web client while the server is still being reached (the embedded one takes a moment to start, and the
/// window does not wait for it): a post made meanwhile goes out once the client is there, and fails as an outcome
/// if it never comes. Outcomes reach the main thread either way, as every web outcome does.
/// </summary>
internal sealed class PendingWebClient(Task<HttpWebClient> opening, IMainThread mainThread) : IWebClient, IDisposable
{
    public const string NoServer = "The game server could not be reached.";

    private int _waiting;

    /// <summary>Posts waiting for the client, and those sent whose outcome has not come back from the network.</summary>
    public int InFlight => Volatile.Read(ref _waiting) + (opening.IsCompletedSuccessfully ? opening.Result.InFlight : 0);

    public Task<WebOutcome> PostForm(string url, IReadOnlyList<KeyValuePair<string, string>> fields) =>
        opening.IsCompletedSuccessfully && Volatile.Read(ref _waiting) == 0
            ? opening.Result.PostForm(url, fields)
            : PostWhenOpen(url, [.. fields]);

    /// <summary>Lets the client go once it is there, now or when its opening ends.</summary>
    public void Dispose() =>
        opening.ContinueWith(open => open.Result.Dispose(), CancellationToken.None, TaskContinuationOptions.OnlyOnRanToCompletion, TaskScheduler.Default);

    private Task<WebOutcome> PostWhenOpen(string url, KeyValuePair<string, string>[] fields)
    {
        Interlocked.Increment(ref _waiting);
        var outcome = new TaskCompletionSource<WebOutcome>();
        _ = opening.ContinueWith(
            _ => mainThread.Post(() =>
            {
                // Sent from the main thread, so posts go out in the order they were made. The outcome is handed on
                // where it arrives, on the main thread, not wherever an await would resume.
                var sent = opening.IsCompletedSuccessfully
                    ? opening.Result.PostForm(url, fields)
                    : Task.FromResult(WebOutcome.Failure(NoServer));
                Interlocked.Decrement(ref _waiting);
                _ = sent.ContinueWith(done => outcome.SetResult(done.Result), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
            }),
            TaskScheduler.Default);
        return outcome.Task;
    }
}
