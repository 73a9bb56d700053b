using System.Collections;
using Korvane.Client.Platform;
using Korvane.Engine;
using Microsoft.Extensions.Logging;

namespace Korvane.Client;

/// <summary>
/// The balance refresh and the win check: what the service says the player holds and has won. Each runs one at a
/// time (<see cref="OneAtATime"/>), so a storm of announcements or results is no storm of requests.
/// </summary>
public sealed partial class KorvaneManager
{
    private OneAtATime? balanceRefresh;
    private OneAtATime? winCheck;

    /// <summary>The balance the service reported last; null before its first answer on this screen.</summary>
    private int? serviceBalance;

    private OneAtATime BalanceRefreshRuns => balanceRefresh ??= new OneAtATime(RefreshBalance);

    private OneAtATime WinCheckRuns => winCheck ??= new OneAtATime(CheckWinOnce);

    /// <summary>Asks the service for the player's winnings; it answers them as text in <c>code</c>.</summary>
    public IEnumerator checkWin() => WinCheckRuns.Run();

    /// <summary>
    /// The balance refresh: the service's record of the signed-in user replaces the stored one and its balance, less
    /// the stakes still pending on the board, is shown. A reply that is not that user's record changes nothing.
    /// </summary>
    public IEnumerator getUserInfo() => BalanceRefreshRuns.Run();

    private IEnumerator RefreshBalance() => BalanceRefresh.Fetch(this, webForm, localStorage, (user, points) =>
    {
        serviceBalance = points;
        // The service's figure does not know the stakes still on the board, which the shown balance already lacks.
        // A figure below them shows 0, which takes no stake, until a figure that covers them comes.
        ShowBalance((int)Math.Max(0, points - (long)PendingStakes));
        useridText.Text = "FUN" + user.userid;
    });

    /// <summary>The balance the screen shows, in <see cref="point"/> and its label.</summary>
    private void ShowBalance(int points)
    {
        point = points;
        balanceText.Text = Decimal(points);
    }

    /// <summary>
    /// The shown balance once a stake of <paramref name="value"/>, still counted as pending, comes off the board: never
    /// more than the service's last figure less the stakes that then stay pending.
    /// </summary>
    private int BalanceWithReturned(int value)
    {
        var returned = (long)point + value;
        if (serviceBalance is { } figure)
        {
            returned = Math.Min(returned, Math.Max(0, figure - ((long)PendingStakes - value)));
        }

        return (int)returned;
    }

    private IEnumerator CheckWinOnce()
    {
        var user = localStorage.getUsers();
        var request = Wait.For(webForm.Post(WebEndpoints.CheckWin, ("ur_id", user.ur_id ?? ""), ("gm_id", gm_id), ("slote_id", slote_id)));
        yield return request;

        if (!WebReply.TryGetAccountText(request, this, localStorage, out var reply) || !RecordJson.TryRead<Response>(reply, out var response))
        {
            yield break;
        }

        Logger.LogInformation("Win Text:- {Code}", LogPayload.Cut(response.code));
        var before = totalWinText.Text;
        totalWinText.Text = response.code ?? "";
        if (resultShown)
        {
            resultShown = false;
            CelebrateWin(before, response.code);
        }

        StartRoutine(getUserInfo());
    }
}
