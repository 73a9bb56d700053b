using System.Diagnostics.CodeAnalysis;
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
}
