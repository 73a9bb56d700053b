using Korvane.Engine.Platform;

namespace Korvane.Engine;

/// <summary>
/// Records each form post as an output ("post N PATH FIELDS", secrets hidden) and its reply or failure when it reaches
/// the game (on the main thread), with the seconds since the request on the frame clock.
/// </summary>
internal sealed class RecordingWebClient(IWebClient inner, SessionRecorder recorder) : IWebClient
{
    private readonly RequestFields described = new();
    private int posts;

    public Task<WebOutcome> PostForm(string url, IReadOnlyList<KeyValuePair<string, string>> fields)
    {
        var id = posts++;
        var askedAt = recorder.Now;
        recorder.Output($"post {id} {PathOf(url)} {described.Describe(fields)}");
        var asking = true;
        var answered = inner.PostForm(url, fields).ContinueWith(
            done =>
            {
                var outcome = done.IsCompletedSuccessfully ? done.GetAwaiter().GetResult() : WebOutcome.Failure(done.Exception?.GetBaseException().Message ?? "cancelled");
                recorder.Record("reply", w =>
                {
                    w.WriteNumber("id", id);
                    w.WriteBoolean("ok", outcome.IsSuccess);
                    w.WriteString("text", outcome.Text);
                    w.WriteNumber("after", recorder.Now - askedAt);
                    if (asking)
                    {
                        // Answered within the call (a service that replies at once): the replay answers it so too.
                        w.WriteBoolean("once", true);
                    }
                    else
                    {
                        w.WriteBoolean("between", recorder.BetweenFrames);
                    }
                });
                return outcome;
            },
            CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously,
            TaskScheduler.Default);
        asking = false;
        return answered;
    }

    /// <summary>The URL without its server: a replay against another address asks the same.</summary>
    internal static string PathOf(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) ? uri.PathAndQuery : url;
}
