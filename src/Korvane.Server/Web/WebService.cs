using System.Globalization;
using System.Text.Json;
using Korvane.Protocol;
using Korvane.Server.Accounts;
using Korvane.Server.Game;
using Korvane.Server.Metrics;
using Korvane.Server.Storage;

namespace Korvane.Server.Web;

/// <summary>
/// The web service under /fga/WebServiceModule/: form posts in, JSON out. Each endpoint reads the last
/// occurrence of its fields; a request it cannot read gets 400 {"code":"invalid"} and changes nothing. Sign-ins
/// that keep failing are slowed (<see cref="SignInThrottle"/>), never answered differently. A sign-in opens a
/// session (<see cref="SessionCookie"/>); every other endpoint but the public draw results and rules needs it and acts only on
/// its own account: a request without a live session, or naming another account, is answered as an ended login
/// ({"code":"not_match"}, the login check's answer), with nothing read or booked.
/// </summary>
public sealed class WebService
{
    public const string BasePath = "/fga/" + WebEndpoints.Module;

    private const int MaxIdLength = 64;
    /// <summary>The longest password or device id sign-in reads; a longer one is refused as invalid.</summary>
    internal const int MaxSecretLength = 256;
    private const int MaxResults = 100;

    /// <summary>The answer to a call without a live session of the account it names: the login check's "not this device".</summary>
    private static readonly Reply GoneLogin = Reply.Code("not_match");

    private static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.General) { TypeInfoResolver = WebJson.Default };

    private readonly AccountStore _accounts;
    private readonly SessionStore _sessions;
    private readonly SignInThrottle _signIns;
    private readonly BetStore _bets;
    private readonly DrawStore _draws;
    private readonly FormReader _forms;
    private readonly ErrorLogBudget _errorLog;
    private readonly TimeProvider _time;
    private readonly ILogger _log;
    private readonly ServerMetrics? _metrics;
    private readonly ActivityPerMinute? _activity;
    private readonly Dictionary<string, Func<FormFields, HttpContext, Task<Reply>>> _endpoints;

    /// <summary>The players' sign-in throttle, whose held-back addresses the operator's page shows.</summary>
    internal SignInThrottle SignIns => _signIns;

    public WebService(AccountStore accounts, SessionStore sessions, BetStore bets, DrawStore draws, RulesReply rules, long maxBodyBytes, TimeProvider time, ILogger<WebService> log, ServerMetrics? metrics = null, ActivityPerMinute? activity = null)
    {
        _activity = activity;
        _metrics = metrics;
        _accounts = accounts;
        _sessions = sessions;
        _signIns = new SignInThrottle(time);
        _bets = bets;
        _draws = draws;
        _forms = new FormReader(maxBodyBytes);
        _errorLog = new ErrorLogBudget(time);
        _time = time;
        _log = log;
        _endpoints = new(StringComparer.Ordinal)
        {
            [WebEndpoints.AuthenticateUser] = AuthenticateAsync,
            [WebEndpoints.GetUserByUserid] = InSession((form, session, _) => Task.FromResult(GetUser(form, session))),
            [WebEndpoints.CheckUserLoginInfo] = InSession((form, session, _) => Task.FromResult(CheckLogin(form, session))),
            [WebEndpoints.UserInfoUpdate] = InSession((form, session, context) => UpdatePresenceAsync(form, session, context.RequestAborted)),
            [WebEndpoints.GetResults] = (form, _) => Task.FromResult(GetResults(form)),
            [WebEndpoints.GetRules] = (_, _) => Task.FromResult(Reply.Ok(rules)),
            [WebEndpoints.GetVoidedDraws] = InSession((form, session, _) => Task.FromResult(GetVoidedDraws(form, session))),
            [WebEndpoints.GetDrawBets] = InSession((form, session, _) => Task.FromResult(DrawBets(form, session))),
            [WebEndpoints.GetMyDraws] = InSession((form, session, _) => Task.FromResult(MyDraws(form, session))),
            [WebEndpoints.CheckWin] = InSession((form, session, _) => Task.FromResult(CheckWin(form, session))),
            [WebEndpoints.PlayGame] = PlayAsync,
            [WebEndpoints.DrawClaimAll] = InSession((form, session, context) => ClaimAllAsync(form, session, context.RequestAborted)),
            [WebEndpoints.EndSession] = EndSessionAsync,
        };
    }

    /// <summary>Answers one request; never lets an exception become a bare 500 page.</summary>
    public async Task HandleAsync(HttpContext context)
    {
        if (_metrics is { TimesRequests: true } metrics)
        {
            var started = ServerMetrics.StartTiming();
            await AnswerAsync(context).ConfigureAwait(false);
            metrics.Requested(EndpointOf(context.Request.Path.Value), started);
            return;
        }

        await AnswerAsync(context).ConfigureAwait(false);
    }

    /// <summary>The endpoint a path names, for the metrics: one of the service's own names, never the caller's text.</summary>
    private string EndpointOf(string? path) =>
        path is not null && path.StartsWith(BasePath, StringComparison.Ordinal) && _endpoints.ContainsKey(path[BasePath.Length..])
            ? path[BasePath.Length..].TrimEnd('/')
            : "unknown";

    private async Task AnswerAsync(HttpContext context)
    {
        Reply reply;
        try
        {
            reply = await DispatchAsync(context).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (context.RequestAborted.IsCancellationRequested)
        {
            return;
        }
        catch (BadHttpRequestException error)
        {
            reply = new Reply(error.StatusCode, new CodeReply(error.StatusCode == StatusCodes.Status413PayloadTooLarge ? "too_large" : "invalid"));
        }
        catch (Exception error)
        {
            _log.Log(_errorLog.LevelFor(ClientOf(context)), error, "Request to {Path} failed", context.Request.Path);
            reply = new Reply(StatusCodes.Status503ServiceUnavailable, new CodeReply("error"));
        }

        if (context.Response.HasStarted)
        {
            return;
        }

        context.Response.StatusCode = reply.Status;
        context.Response.ContentType = "application/json; charset=utf-8";
        await JsonSerializer.SerializeAsync(context.Response.Body, reply.Body, Json.GetTypeInfo(reply.Body.GetType()), context.RequestAborted).ConfigureAwait(false);
    }

    private async Task<Reply> DispatchAsync(HttpContext context)
    {
        var request = context.Request;
        var path = request.Path.Value ?? "";
        if (!path.StartsWith(BasePath, StringComparison.Ordinal)
            || !_endpoints.TryGetValue(path[BasePath.Length..], out var endpoint))
        {
            return new Reply(StatusCodes.Status404NotFound, new CodeReply("unknown_endpoint"));
        }

        if (!HttpMethods.IsPost(request.Method))
        {
            context.Response.Headers.Allow = "POST";
            return new Reply(StatusCodes.Status405MethodNotAllowed, new CodeReply("method_not_allowed"));
        }

        if (!request.HasFormContentType || request.ContentType?.StartsWith("multipart/", StringComparison.OrdinalIgnoreCase) == true)
        {
            return new Reply(StatusCodes.Status415UnsupportedMediaType, new CodeReply("unsupported_media_type"));
        }

        var (form, refusal) = await _forms.ReadAsync(request, context.RequestAborted).ConfigureAwait(false);
        return form is null ? refusal! : await endpoint(form, context).ConfigureAwait(false);
    }

    /// <summary>An endpoint that runs only in a live session, which it is handed.</summary>
    private Func<FormFields, HttpContext, Task<Reply>> InSession(Func<FormFields, Session, HttpContext, Task<Reply>> endpoint) =>
        async (form, context) =>
        {
            var session = await _sessions.FindAsync(SessionCookie.Of(context.Request), context.RequestAborted).ConfigureAwait(false);
            return session is null ? GoneLogin : await endpoint(form, session, context).ConfigureAwait(false);
        };

    private static string ClientOf(HttpContext context) => context.Connection.RemoteIpAddress?.ToString() ?? "";

    private async Task<Reply> AuthenticateAsync(FormFields form, HttpContext context)
    {
        if (!TryId(form["userid"], out var userid) || !TrySecret(form["password"], out var password) || !TrySecret(form["device_id"], out var deviceId))
        {
            return Reply.Invalid;
        }

        var client = ClientOf(context);
        using var turn = _signIns.TakeTurn(userid, client);
        if (turn is null)
        {
            // Checking it would beat the pace of one attempt after another.
            _log.LogDebug("Sign-in of {UserId} from {Client} answered unchecked: another attempt holds its turn", userid, client);
            _metrics?.Throttled(@unchecked: true);
            _activity?.Throttled();
            return Reply.Code(CodeOf(AccountOutcome.NotMatch));
        }

        if (turn.Wait > TimeSpan.Zero)
        {
            _log.LogDebug("Sign-in of {UserId} from {Client} waits {Wait} after repeated failures", userid, client, turn.Wait);
            _metrics?.Throttled(@unchecked: false);
            _activity?.Throttled();
            await Task.Delay(turn.Wait, _time, context.RequestAborted).ConfigureAwait(false);
        }

        using var check = await turn.TakeCheckSlotAsync(context.RequestAborted).ConfigureAwait(false);
        var signIn = await _accounts.AuthenticateAsync(userid, password, deviceId, context.RequestAborted).ConfigureAwait(false);
        turn.Report(signIn.Outcome);
        _metrics?.SignedIn(signIn.Outcome);
        _activity?.SignedIn(signIn.Outcome);
        if (signIn.Credential is { } credential)
        {
            SessionCookie.Set(context.Response, credential);
            _log.LogInformation("User {UserId} signed in", userid);
        }

        return Reply.Code(CodeOf(signIn.Outcome));
    }

    private async Task<Reply> EndSessionAsync(FormFields form, HttpContext context)
    {
        await _sessions.EndAsync(SessionCookie.Of(context.Request), context.RequestAborted).ConfigureAwait(false);
        SessionCookie.Clear(context.Response);
        return Reply.Code("success");
    }

    private Reply GetUser(FormFields form, Session session)
    {
        if (!TryId(form["userid"], out var userid))
        {
            return Reply.Invalid;
        }

        if (!string.Equals(userid, session.UserId, StringComparison.Ordinal))
        {
            return GoneLogin;
        }

        var player = _accounts.FindPlayer(session.UrId);
        return player is null ? Reply.Code("not_found") : Reply.Ok(player);
    }

    private Reply CheckLogin(FormFields form, Session session)
    {
        if (!TryId(form["userid"], out var userid) || !TrySecret(form["device_id"], out var deviceId))
        {
            return Reply.Invalid;
        }

        if (!string.Equals(userid, session.UserId, StringComparison.Ordinal) || !string.Equals(deviceId, session.DeviceId, StringComparison.Ordinal))
        {
            return GoneLogin;
        }

        return Reply.Code(CodeOf(_accounts.CheckLogin(userid, deviceId)));
    }

    private async Task<Reply> UpdatePresenceAsync(FormFields form, Session session, CancellationToken cancellationToken)
    {
        var status = form["user_status"];
        var deviceName = form["device_name"] ?? "";
        if (!TryNumber(form["ur_id"], out var urId) || status is not ("0" or "1") || deviceName.Length > MaxIdLength)
        {
            return Reply.Invalid;
        }

        if (urId != session.UrId)
        {
            return GoneLogin;
        }

        var found = await _accounts.UpdatePresenceAsync(urId, deviceName, status, cancellationToken).ConfigureAwait(false);
        return Reply.Code(found ? "success" : "not_found");
    }

    private Reply GetResults(FormFields form)
    {
        if (!TryId(form["gm_id"], out var gameId) || !TryNumber(form["record"], out var count))
        {
            return Reply.Invalid;
        }

        return Reply.Ok(_draws.Recent(gameId, (int)Math.Min(count, MaxResults)).Select(PastResult.Of).ToList());
    }

    /// <summary>The game's latest voided draws, newest first, each with what it gave back to the session's player.</summary>
    private Reply GetVoidedDraws(FormFields form, Session session)
    {
        if (!TryId(form["gm_id"], out var gameId) || !TryNumber(form["ur_id"], out var urId) || !TryNumber(form["record"], out var count))
        {
            return Reply.Invalid;
        }

        if (urId != session.UrId)
        {
            return GoneLogin;
        }

        return Reply.Ok(_draws.RecentVoided(gameId, urId, (int)Math.Min(count, MaxResults)).Select(VoidedDrawRecord.Of).ToList());
    }

    /// <summary>The player's accepted bets in a draw still to be drawn, per number: a screen opened again in that draw shows them.</summary>
    private Reply DrawBets(FormFields form, Session session)
    {
        if (!TryNumber(form["ur_id"], out var urId) || !TryId(form["gm_id"], out var gameId) || !TryNumber(form["slote_id"], out var slotId))
        {
            return Reply.Invalid;
        }

        if (urId != session.UrId)
        {
            return GoneLogin;
        }

        return Reply.Ok(_bets.StakesInOpenDraw(urId, gameId, slotId).Select(DrawStake.Of).ToList());
    }

    /// <summary>The latest drawn draws the session's player bet in, newest first: their stakes, result, win and claim.</summary>
    private Reply MyDraws(FormFields form, Session session)
    {
        if (!TryNumber(form["ur_id"], out var urId) || !TryId(form["gm_id"], out var gameId) || !TryNumber(form["record"], out var count))
        {
            return Reply.Invalid;
        }

        if (urId != session.UrId)
        {
            return GoneLogin;
        }

        return Reply.Ok(_bets.RecentPlayed(urId, gameId, (int)Math.Min(count, MaxResults)).Select(PlayedDraw.Of).ToList());
    }

    private Reply CheckWin(FormFields form, Session session)
    {
        if (!TryNumber(form["ur_id"], out var urId) || !TryId(form["gm_id"], out var gameId))
        {
            return Reply.Invalid;
        }

        if (urId != session.UrId)
        {
            return GoneLogin;
        }

        // The client shows this text as the player's winnings.
        return Reply.Code(_bets.UnclaimedWin(urId, gameId).ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// A bet, in a live session as under <see cref="InSession"/>, with its answers in the same order; but the session
    /// is checked by the bet's own transaction (<see cref="SessionCheck"/>), one round trip to the books a bet where a
    /// session read and the bet were two.
    /// </summary>
    private async Task<Reply> PlayAsync(FormFields form, HttpContext context)
    {
        var cancellationToken = context.RequestAborted;
        var credential = SessionCookie.Of(context.Request);
        if (_sessions.CheckOf(credential) is not { } session)
        {
            return GoneLogin;
        }

        var playData = form["playData"];
        var submissionId = form["slip_id"];
        BetSlip? slip = null;
        var readable = playData is not null && PlayDataReader.TryRead(playData, out slip) && (submissionId is null || IsSubmissionId(submissionId));
        if (!readable || slip is null)
        {
            // Nothing to book, but the session still answers first.
            return await _sessions.FindAsync(credential, cancellationToken).ConfigureAwait(false) is null ? GoneLogin
                : readable ? Reply.Code("success")
                : Reply.Invalid;
        }

        // The reader takes a slip only when all its lines name one account: the bet checks it is the session's.
        var outcome = await _bets.PlaceAsync(slip with { SubmissionId = submissionId }, session, cancellationToken).ConfigureAwait(false);
        return outcome == BetOutcome.GoneLogin ? GoneLogin : Reply.Code(outcome switch
        {
            BetOutcome.Success => "success",
            BetOutcome.NotFound => "not_found",
            BetOutcome.Blocked => "block",
            BetOutcome.Closed => "closed",
            BetOutcome.Limit => "limit",
            BetOutcome.Insufficient => "insufficient",
            _ => throw new InvalidOperationException($"Unexpected bet outcome {outcome}"),
        });
    }

    private async Task<Reply> ClaimAllAsync(FormFields form, Session session, CancellationToken cancellationToken)
    {
        if (!TryId(form["gm_id"], out var gameId) || !TryNumber(form["ur_id"], out var urId))
        {
            return Reply.Invalid;
        }

        if (urId != session.UrId)
        {
            return GoneLogin;
        }

        var outcome = await _bets.ClaimAllAsync(urId, gameId, cancellationToken).ConfigureAwait(false);
        return Reply.Code(outcome switch
        {
            ClaimOutcome.Success => "success",
            ClaimOutcome.NotFound => "not_found",
            ClaimOutcome.Limit => "limit",
            _ => throw new InvalidOperationException($"Unexpected claim outcome {outcome}"),
        });
    }

    private static string CodeOf(AccountOutcome outcome) => outcome switch
    {
        AccountOutcome.Success => "success",
        AccountOutcome.NotMatch => "not_match",
        AccountOutcome.NotFound => "not_found",
        AccountOutcome.Blocked => "block",
        _ => throw new InvalidOperationException($"Unexpected account outcome {outcome}"),
    };

    private static bool TryId(string? value, out string id)
    {
        id = value ?? "";
        return id.Length is > 0 and <= MaxIdLength;
    }

    private static bool TrySecret(string? value, out string secret)
    {
        secret = value ?? "";
        return secret.Length is > 0 and <= MaxSecretLength;
    }

    private static bool TryNumber(string? value, out long number) => Digits.TryParse(value, out number);

    /// <summary>A submission's own id: 1 to 64 letters, digits, '_' or '-'.</summary>
    private static bool IsSubmissionId(string value) =>
        value.Length is > 0 and <= MaxIdLength && value.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-');
}
