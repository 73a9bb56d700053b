/*
 * Turns posts into output lines and leaves each task pending under its request number until
 * Deliver completes it. Numbers count up from 0 in call order, as in the recorder, so recorded
 * replies find their requests.
 */
using Korvane.Engine.Platform;

namespace Korvane.Engine;

/// <summary>Takes the game's posts as outputs; each is answered when the recording delivers its reply.</summary>
internal sealed class ReplayWebClient(ReplayState state) : IWebClient
{
    private readonly Dictionary<int, TaskCompletionSource<WebOutcome>> waiting = [];
    private readonly RequestFields described = new();
    private int posts;

    public Task<WebOutcome> PostForm(string url, IReadOnlyList<KeyValuePair<string, string>> fields)
    {
        var id = posts++;
        state.Outputs.Add($"post {id} {RecordingWebClient.PathOf(url)} {described.Describe(fields)}");
        var reply = new TaskCompletionSource<WebOutcome>();
        // Must be registered before the delivery below, which looks the request up here.
        waiting[id] = reply;
        // A reply recorded within the call completes the task before the caller receives it.
        if (state.Session.AtOnce.Remove(id, out var atOnce))
        {
            Deliver(atOnce);
        }

        return reply.Task;
    }

    public void Deliver(ReplyArrival arrival)
    {
        // Removing the entry means a second reply to the same request is reported instead of
        // completing the task twice.
        if (waiting.Remove(arrival.Request, out var reply))
        {
            reply.SetResult(arrival.Ok ? WebOutcome.Reply(arrival.Text) : WebOutcome.Failure(arrival.Text));
        }
        else
        {
            state.Diverge($"request {arrival.Request} to answer", "no such request waiting");
        }
    }
}
