using System.Collections;
using System.Globalization;
using Korvane.Client.Platform;
using Korvane.Engine;
using Microsoft.Extensions.Logging;

namespace Korvane.Client;

/// <summary>
/// Voided draws: a draw the server voided (its stakes refunded) is announced as "GameVoid", and one voided while
/// the screen was closed is in the reply of "getVoidedDraws/", fetched once the game has opened and its history
/// has come. Each is checked like a result and takes its place in the chain and in the history row; a draw in which
/// the player had bets says so, and accepted bets of it leave the view.
/// </summary>
public sealed partial class KorvaneManager
{
    /// <summary>The voided draws asked for at the opening, as many as the history row shows.</summary>
    private const int VoidedDrawsAsked = HistoryLength;

    private bool voidedDrawsAsked;

    /// <summary>The notice for a voided draw in which the player had bets.</summary>
    public static string CancelledNotice(string slotId) => "Draw " + slotId + " was cancelled; your bets were returned";

    /// <summary>The end of a draw: one that was voided takes its accepted bets out of the view.</summary>
    public void gameEnd(GameResponse announcement)
    {
        ArgumentNullException.ThrowIfNull(announcement);
        keepCommitment(announcement, bettingOpen: false);
        var slot = announcement.slote_id ?? "";
        if (drawProofs.Find(slot) is { Voided: true })
        {
            returnVoidedBets(slot);
        }
    }

    /// <summary>The draws voided lately, asked for once when the game opens, after its history.</summary>
    private IEnumerator FetchVoidedDraws()
    {
        var user = localStorage.getUsers();
        var request = Wait.For(webForm.Post(
            WebEndpoints.GetVoidedDraws,
            ("gm_id", gm_id),
            ("ur_id", user.ur_id ?? ""),
            ("record", VoidedDrawsAsked.ToString(CultureInfo.InvariantCulture))));
        yield return request;

        string? notice = null;
        if (WebReply.TryGetAccountText(request, this, localStorage, out var reply) && RecordJson.TryReadFirst<VoidedDrawData>(reply, VoidedDrawsAsked, out var voided))
        {
            foreach (var draw in voided)
            {
                var slot = draw.slote_id ?? "";
                drawProofs.Reveal(new DrawReveal(slot, draw.draw_date, draw.draw_time, draw.result_no, draw.ex, draw.nonce, draw.commit, draw.prev, Voided: true));
                if (decimal.TryParse(draw.returned, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var returned) && returned > 0)
                {
                    Logger.LogInformation("Draw {Slot} was cancelled; {Returned} returned", LogPayload.Cut(slot), LogPayload.Cut(draw.returned));
                    // Newest first: the newest such draw is the one said.
                    notice ??= CancelledNotice(slot);
                }
            }
        }

        if (notice is not null)
        {
            ShowNotice(notice);
        }

        // Whatever the reply, the chain is checked from here on with the draws the screen knows.
        chainKnown = true;
        ShowHistory();
    }

    /// <summary>A voided draw's accepted bets leave the view; the player is told they were returned and the balance is fetched.</summary>
    private void returnVoidedBets(string slot)
    {
        if (!acceptedBets.Forget(slot))
        {
            return;
        }

        showAcceptedBets();
        ShowNotice(CancelledNotice(slot));
        StartRoutine(getUserInfo());
    }

    /// <summary>Starts the voided draws' fetch the first time the history has come.</summary>
    private void AskVoidedDrawsOnce()
    {
        if (!voidedDrawsAsked)
        {
            voidedDrawsAsked = true;
            StartRoutine(FetchVoidedDraws());
        }
    }
}
