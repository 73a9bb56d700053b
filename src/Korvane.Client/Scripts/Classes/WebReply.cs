using System.Diagnostics.CodeAnalysis;
using Korvane.Client.Layouts;
using Korvane.Engine;
using Korvane.Engine.Platform;
using Microsoft.Extensions.Logging;

namespace Korvane.Client;

/// <summary>The one check every routine makes of a finished web request: a transport failure goes to the log and ends the routine.</summary>
internal static class WebReply
{
    /// <summary>The reply text of <paramref name="request"/>; false, with the error text logged, when the request failed.</summary>
    public static bool TryGetText(TaskWait<WebOutcome> request, ILogger logger, [NotNullWhen(true)] out string? text)
    {
        var outcome = request.Result;
        if (outcome.IsSuccess)
        {
            text = outcome.Text;
            return true;
        }

        logger.LogError("{Error}", outcome.Text);
        text = null;
        return false;
    }

    /// <summary>The service's answer to a call made without a live session of the signed-in account.</summary>
    private const string GoneLoginCode = "not_match";

    /// <summary>
    /// The reply text of a call on the signed-in account, as <see cref="TryGetText"/>; false as well when the service
    /// says the login's session is gone (ended by a sign-in elsewhere, or idle too long): then, as when the login check
    /// finds the login taken, the player goes back to the login screen, which says the session ended.
    /// </summary>
    public static bool TryGetAccountText(TaskWait<WebOutcome> request, Component controller, LocalStorage localStorage, [NotNullWhen(true)] out string? text)
    {
        if (!TryGetText(request, controller.Logger, out text))
        {
            return false;
        }

        if (RecordJson.TryRead<Response>(text, out var response) && response.code == GoneLoginCode)
        {
            controller.Logger.LogWarning("The service no longer knows this login's session");
            localStorage.saveSignOutReason(SignOutReason.SessionEnded);
            controller.Screens.Load(KorvaneScreens.Login);
            text = null;
            return false;
        }

        return true;
    }
}
