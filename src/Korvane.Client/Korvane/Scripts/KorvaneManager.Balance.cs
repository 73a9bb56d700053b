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
        board.Reported(points, PendingStakes);
        ShowBalance();
        useridText.Text = "FUN" + user.userid;
    });

    /// <summary>The balance the board holds, in its label.</summary>
    private void ShowBalance() => balanceText.Text = Decimal(point);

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
        var won = winnings.Report(response.code);
        totalWinText.Text = response.code ?? "";
        if (resultShown)
        {
            resultShown = false;
            CelebrateWin(won);
        }

        StartRoutine(getUserInfo());
    }
}
