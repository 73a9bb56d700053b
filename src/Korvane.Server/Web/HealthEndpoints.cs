using Korvane.Server.Game;
using Korvane.Server.Realtime;
using Korvane.Server.Storage;

namespace Korvane.Server.Web;

/// <summary>
/// <c>/healthz</c> (the process answers) and <c>/readyz</c> (it can serve players: the books answer, Redis answers
/// when it is set, and the draw schedule runs the draws or follows the instance that does) for a load balancer or an
/// orchestrator. Neither needs a credential, so each answers "ok" or "unavailable" and nothing more: which part
/// failed goes to the log, never to whoever asks.
/// </summary>
public sealed class HealthEndpoints
{
    public const string LivePath = "/healthz";
    public const string ReadyPath = "/readyz";

    /// <summary>How long the books may take to answer; longer counts as not answering.</summary>
    private static readonly TimeSpan BooksTimeout = TimeSpan.FromSeconds(2);

    /// <summary>The schedule's timer comes round every second; this many without it is a stall.</summary>
    private static readonly TimeSpan ScheduleStall = TimeSpan.FromSeconds(5);

    private readonly Database _database;
    private readonly RoomBroadcasts _broadcasts;
    private readonly Func<DrawSchedule?> _schedule;
    private readonly ILogger _log;
    private volatile bool _stopping;
    private volatile bool _wasReady = true;

    public HealthEndpoints(Database database, RoomBroadcasts broadcasts, Func<DrawSchedule?> schedule, ILogger<HealthEndpoints> log)
    {
        _database = database;
        _broadcasts = broadcasts;
        _schedule = schedule;
        _log = log;
    }

    /// <summary>From now on the instance is not ready, so balancers send no new players while it stops.</summary>
    public void MarkStopping() => _stopping = true;

    /// <summary>Answers the request when it asks for a health path; false to pass it on.</summary>
    public bool TryHandle(HttpContext context, out Task answer)
    {
        var path = context.Request.Path.Value;
        if (path is not (LivePath or ReadyPath))
        {
            answer = Task.CompletedTask;
            return false;
        }

        answer = AnswerAsync(context, path == LivePath);
        return true;
    }

    private async Task AnswerAsync(HttpContext context, bool live)
    {
        var response = context.Response;
        response.Headers.CacheControl = "no-store";
        if (!HttpMethods.IsGet(context.Request.Method) && !HttpMethods.IsHead(context.Request.Method))
        {
            response.StatusCode = StatusCodes.Status405MethodNotAllowed;
            response.Headers.Allow = "GET, HEAD";
            return;
        }

        var ready = live || await IsReadyAsync(context.RequestAborted).ConfigureAwait(false);
        response.StatusCode = ready ? StatusCodes.Status200OK : StatusCodes.Status503ServiceUnavailable;
        response.ContentType = "text/plain; charset=utf-8";
        if (!HttpMethods.IsHead(context.Request.Method))
        {
            await response.WriteAsync(ready ? "ok\n" : "unavailable\n", context.RequestAborted).ConfigureAwait(false);
        }
    }

    private async Task<bool> IsReadyAsync(CancellationToken cancellationToken)
    {
        string? failing = null;
        if (_stopping)
        {
            failing = "the server is stopping";
        }
        else if (!await BooksAnswerAsync(cancellationToken).ConfigureAwait(false))
        {
            failing = "the books do not answer";
        }
        else if (!_broadcasts.ReachesEveryInstance)
        {
            failing = "Redis does not answer";
        }
        else if (_schedule() is not { } schedule || !schedule.IsRunning(ScheduleStall))
        {
            failing = "the draw schedule has stalled";
        }

        // A probe asks every few seconds: the log hears of a change, not of every answer.
        var ready = failing is null;
        if (ready != _wasReady)
        {
            _wasReady = ready;
            if (ready)
            {
                _log.LogInformation("Ready again");
            }
            else
            {
                _log.LogWarning("Not ready: {Reason}", failing);
            }
        }

        return ready;
    }

    private async Task<bool> BooksAnswerAsync(CancellationToken cancellationToken)
    {
        try
        {
            return await Task.Run(
                () =>
                {
                    using var connection = _database.OpenConnection();
                    return connection.Scalar("SELECT 1", null) == 1;
                },
                cancellationToken).WaitAsync(BooksTimeout, cancellationToken).ConfigureAwait(false);
        }
        catch (Exception error) when (error is not OperationCanceledException || !cancellationToken.IsCancellationRequested)
        {
            _log.LogDebug(error, "The books did not answer the readiness check");
            return false;
        }
    }
}
