using System.Text.Json;
using Korvane.Server.Accounts;
using Korvane.Server.Game;
using Korvane.Server.Hosting;
using Korvane.Server.Metrics;
using Korvane.Server.Storage;
using Microsoft.AspNetCore.Http.Features;

namespace Korvane.Server.Web;

/// <summary>
/// The operator's page under <see cref="Prefix"/> on the web port: the page and its script and style (served from
/// the program, nothing from elsewhere, and the Content-Security-Policy allows nothing else), the sign-in form's
/// post, the sign-out, and <c>state</c>, the JSON the page shows, which needs an operator's session: no player's
/// session opens it. Sign-ins are slowed after failures as players' are.
/// </summary>
public sealed class OperatorPage
{
    public const string Prefix = "/operator/";

    private const string Policy =
        "default-src 'none'; script-src 'self'; style-src 'self'; connect-src 'self'; img-src 'self'; form-action 'self'; frame-ancestors 'none'; base-uri 'none'";

    private const int RecentDraws = 10;

    /// <summary>Held-back addresses the page lists: enough to see a flood's sources, bounded however wide it is.</summary>
    private const int ThrottledShown = 20;

    private static readonly FormOptions SignInForm = new() { ValueCountLimit = 4, KeyLengthLimit = 16, ValueLengthLimit = 1024, MultipartBodyLengthLimit = 4096 };

    private static readonly Dictionary<string, (string Resource, string ContentType)> Files = new(StringComparer.Ordinal)
    {
        [Prefix] = ("index.html", "text/html; charset=utf-8"),
        [Prefix + "operator.js"] = ("operator.js", "text/javascript; charset=utf-8"),
        [Prefix + "operator.css"] = ("operator.css", "text/css; charset=utf-8"),
    };

    private readonly OperatorStore _operators;
    private readonly DrawStore _draws;
    private readonly Func<DrawSchedule?> _schedule;
    private readonly Func<int> _players;
    private readonly ActivityPerMinute _activity;
    private readonly RecentWarnings _warnings;
    private readonly SignInThrottle _signIns;
    private readonly SignInThrottle _playerSignIns;
    private readonly TimeProvider _time;
    private readonly ILogger _log;

    public OperatorPage(
        OperatorStore operators,
        DrawStore draws,
        Func<DrawSchedule?> schedule,
        Func<int> players,
        ActivityPerMinute activity,
        RecentWarnings warnings,
        SignInThrottle playerSignIns,
        TimeProvider time,
        ILogger<OperatorPage> log)
    {
        _playerSignIns = playerSignIns;
        _operators = operators;
        _draws = draws;
        _schedule = schedule;
        _players = players;
        _activity = activity;
        _warnings = warnings;
        _signIns = new SignInThrottle(time);
        _time = time;
        _log = log;
    }

    /// <summary>Answers the request when its path is under <see cref="Prefix"/>; false to pass it on.</summary>
    public bool TryHandle(HttpContext context, out Task answer)
    {
        var path = context.Request.Path.Value ?? "";
        if (path == "/operator")
        {
            answer = SeeOtherAsync(context, Prefix);
            return true;
        }

        if (!path.StartsWith(Prefix, StringComparison.Ordinal))
        {
            answer = Task.CompletedTask;
            return false;
        }

        var headers = context.Response.Headers;
        headers.ContentSecurityPolicy = Policy;
        headers.CacheControl = "no-store";
        headers.XContentTypeOptions = "nosniff";
        // Not "no-referrer": with it a browser sends its form posts with "Origin: null", which reads as another site's.
        headers["Referrer-Policy"] = "same-origin";
        var method = context.Request.Method;
        answer = (path, HttpMethods.IsGet(method), HttpMethods.IsPost(method)) switch
        {
            (_, true, _) when Files.TryGetValue(path, out var file) => ServeAsync(context, file.Resource, file.ContentType),
            (Prefix + "state", true, _) => StateAsync(context),
            (Prefix + "sign-in", _, true) => SignInAsync(context),
            (Prefix + "sign-out", _, true) => SignOutAsync(context),
            _ when Files.ContainsKey(path) || path is Prefix + "state" or Prefix + "sign-in" or Prefix + "sign-out" => Status(context, StatusCodes.Status405MethodNotAllowed),
            _ => Status(context, StatusCodes.Status404NotFound),
        };
        return true;
    }

    private static async Task ServeAsync(HttpContext context, string resource, string contentType)
    {
        await using var stream = typeof(OperatorPage).Assembly.GetManifestResourceStream($"{typeof(OperatorPage).Namespace}.OperatorPage.{resource}")!;
        context.Response.ContentType = contentType;
        context.Response.ContentLength = stream.Length;
        await stream.CopyToAsync(context.Response.Body, context.RequestAborted).ConfigureAwait(false);
    }

    private async Task StateAsync(HttpContext context)
    {
        if (await _operators.FindAsync(OperatorCookie.Of(context.Request), context.RequestAborted).ConfigureAwait(false) is not { } name)
        {
            await Status(context, StatusCodes.Status401Unauthorized).ConfigureAwait(false);
            return;
        }

        var schedule = _schedule();
        var open = schedule?.Current is { } draw
            ? new OperatorState.OpenDraw(draw.SlotId, draw.DrawTime, draw.ClosesAt.ToUnixTimeMilliseconds(), draw.EndsAt.ToUnixTimeMilliseconds(), draw.Commit, draw.Prev)
            : null;
        var state = new OperatorState(
            name,
            _time.GetUtcNow().ToUnixTimeMilliseconds(),
            new OperatorState.InstanceState(_players(), open is not null),
            open,
            _draws.Recent(GameRules.GameId, RecentDraws).Select(PastResult.Of).ToList(),
            _activity.Recent(),
            Throttled(),
            _warnings.Lines);
        context.Response.ContentType = "application/json; charset=utf-8";
        await JsonSerializer.SerializeAsync(context.Response.Body, state, WebJson.Default.OperatorState, context.RequestAborted).ConfigureAwait(false);
    }

    /// <summary>The addresses both sign-ins hold back, the latest failure first, at most <see cref="ThrottledShown"/>.</summary>
    private List<OperatorState.ThrottledAddress> Throttled() =>
    [
        .. new[] { ("player", _playerSignIns), ("operator", _signIns) }
            .SelectMany(throttle => throttle.Item2.HeldBack(ThrottledShown).Select(held => (SignIn: throttle.Item1, Held: held)))
            .OrderByDescending(entry => entry.Held.LastFailure)
            .Take(ThrottledShown)
            .Select(entry => new OperatorState.ThrottledAddress(
                entry.Held.Address,
                entry.SignIn,
                entry.Held.Failures,
                entry.Held.Wait.TotalSeconds,
                entry.Held.LastFailure.ToUnixTimeMilliseconds(),
                entry.Held.HeldUntil.ToUnixTimeMilliseconds())),
    ];

    private async Task SignInAsync(HttpContext context)
    {
        var request = context.Request;
        if (!FromThisSite(request) || !request.HasFormContentType)
        {
            await Status(context, StatusCodes.Status403Forbidden).ConfigureAwait(false);
            return;
        }

        context.Features.Set<IFormFeature>(new FormFeature(request, SignInForm));
        IFormCollection form;
        try
        {
            form = await request.ReadFormAsync(context.RequestAborted).ConfigureAwait(false);
        }
        catch (InvalidDataException)
        {
            await Status(context, StatusCodes.Status400BadRequest).ConfigureAwait(false);
            return;
        }

        var name = form["name"].ToString();
        var password = form["password"].ToString();
        var address = context.Connection.RemoteIpAddress?.ToString() ?? "";
        string? credential = null;
        if (name.Length is > 0 and <= OperatorStore.MaxNameLength && password.Length is > 0 and <= WebService.MaxSecretLength)
        {
            using var turn = _signIns.TakeTurn(name, address);
            if (turn is not null)
            {
                if (turn.Wait > TimeSpan.Zero)
                {
                    _activity.Throttled();
                    await Task.Delay(turn.Wait, _time, context.RequestAborted).ConfigureAwait(false);
                }

                using var check = await turn.TakeCheckSlotAsync(context.RequestAborted).ConfigureAwait(false);
                credential = await _operators.SignInAsync(name, password, context.RequestAborted).ConfigureAwait(false);
                turn.Report(credential is null ? AccountOutcome.NotMatch : AccountOutcome.Success);
            }
            else
            {
                _activity.Throttled();
            }
        }

        if (credential is null)
        {
            _activity.SignedIn(AccountOutcome.NotMatch);
            _log.LogWarning("Operator sign-in as {Name} from {Address} failed", name.Length <= OperatorStore.MaxNameLength ? name : "(too long)", address);
            await SeeOtherAsync(context, Prefix + "?failed").ConfigureAwait(false);
            return;
        }

        OperatorCookie.Set(context.Response, credential);
        _log.LogInformation("Operator {Name} signed in from {Address}", name, address);
        await SeeOtherAsync(context, Prefix).ConfigureAwait(false);
    }

    private async Task SignOutAsync(HttpContext context)
    {
        if (!FromThisSite(context.Request))
        {
            await Status(context, StatusCodes.Status403Forbidden).ConfigureAwait(false);
            return;
        }

        await _operators.EndAsync(OperatorCookie.Of(context.Request), context.RequestAborted).ConfigureAwait(false);
        OperatorCookie.Clear(context.Response);
        await SeeOtherAsync(context, Prefix).ConfigureAwait(false);
    }

    /// <summary>A post another site's page made carries its own Origin: refused, so no page signs a browser in or out.</summary>
    private static bool FromThisSite(HttpRequest request) =>
        request.Headers.Origin.ToString() is not { Length: > 0 } origin
        || (Uri.TryCreate(origin, UriKind.Absolute, out var uri) && uri.Scheme == Uri.UriSchemeHttps && uri.Authority.Equals(request.Host.Value, StringComparison.OrdinalIgnoreCase));

    private static Task SeeOtherAsync(HttpContext context, string location)
    {
        context.Response.StatusCode = StatusCodes.Status303SeeOther;
        context.Response.Headers.Location = location;
        return Task.CompletedTask;
    }

    private static Task Status(HttpContext context, int status)
    {
        context.Response.StatusCode = status;
        return Task.CompletedTask;
    }
}
