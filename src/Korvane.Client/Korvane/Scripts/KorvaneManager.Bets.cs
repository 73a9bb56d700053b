using System.Collections;
using Korvane.Client.Platform;
using Korvane.Engine;
using Microsoft.Extensions.Logging;

namespace Korvane.Client;

/// <summary>
/// The money side of the game screen: submitting the board's stakes as bets, the win check, claiming, and the
/// balance refresh. The service is the authority on all of it; the screen shows what it answers.
/// </summary>
public sealed partial class KorvaneManager
{
    public const string BetFailedNotice = "Bets not placed. Press Bet to try again.";
    public const string BetClosedNotice = "Bets not placed. Betting is closed.";
    public const string ClaimFailedNotice = "Claim not made. Press Claim to try again.";
    public const string NotEnoughPointsNotice = "Not enough points";
    public const string EmptyBoardNotice = "Place a chip first";

    private const double NoticeSeconds = 3;

    /// <summary>The most characters the notice shows on one line; the longest outcome of an action is shorter.</summary>
    private const int NoticeLineLength = 44;

    private readonly AcceptedBets acceptedBets = new();

    private Routine? noticeRoutine;

    private readonly BetSlips slips = new();

    /// <summary>Bet sends the board; while betting is closed it is refused, as the service would refuse the bets.</summary>
    public void btnBetOkClicked()
    {
        if (!cycle.WindowOpen)
        {
            refuse();
            return;
        }

        // Nothing to send: the player is told what is missing instead of a submission of nothing.
        if (playedGameList.Count == 0)
        {
            refuse();
            ShowNotice(EmptyBoardNotice, failure: true);
            return;
        }

        StartRoutine(playGameNow());
    }

    public void btnClaimClicked() => btnAllClaimClicked();

    public void btnAllClaimClicked()
    {
        betInfoText.Text = "Wait For Draw Claim ..";
        StartRoutine(drawAllClaim());
    }

    /// <summary>Starts a balance refresh.</summary>
    public void sgetUserInfo() => StartRoutine(getUserInfo());

    /// <summary>
    /// Sends the pending records as they stand now. Betting stays closed, and the bet control with its key locked,
    /// until the reply: one submission at a time. Each press is a slip of its own, with an id the service books once;
    /// only the same submission sent again after it was not accepted keeps its id. On "success" the stakes sent leave
    /// the board (they become the repeat stakes and show as accepted), stakes placed while it waited stay pending,
    /// betting is left as the draw cycle last set it, and the balance is fetched again. A success that comes after
    /// the next draw has started belongs to the draw it was sent for: its notice names that draw, and its bets do not
    /// show as accepted in the new one.
    /// </summary>
    public IEnumerator playGameNow()
    {
        isGameStart = false;
        dimBoard(true);
        submissionsStarted++;
        btnBetOk.Interactable = false;
        betInfoText.Text = "Please Wait For Bet Submit";
        HideNotice();
        var playData = RecordJson.Write(playedGameList);
        var slipId = slips.IdFor(playData);
        var draw = slote_id;
        var sent = playedGameList.Select(record => new AcceptedBet(record.slote_id ?? "", record.pred_game ?? "", (int)PendingBets.Points(record))).ToList();
        foreach (var number in Numbers)
        {
            number.beginSubmission();
        }

        Logger.LogInformation("{Address}", webForm.Address(WebEndpoints.PlayGame) + "/");
        var request = Wait.For(webForm.Post(WebEndpoints.PlayGame, ("playData", playData), ("slip_id", slipId)));
        yield return request;

        if (!WebReply.TryGetAccountText(request, this, localStorage, out var reply))
        {
            submissionFailed();
            yield break;
        }

        Logger.LogInformation("{Reply}", LogPayload.Cut(reply));
        if (!RecordJson.TryRead<Response>(reply, out var response) || response.code != "success")
        {
            submissionFailed();
            yield break;
        }

        slips.Accepted();
        betInfoText.Text = "Bet Submit Success";
        keepLaterStakes();
        isGameStart = cycle.WindowOpen;
        dimBoard(!cycle.WindowOpen);
        btnBetOk.Interactable = true;
        enableAllButton();
        StartRoutine(getUserInfo());
        var staked = sent.Sum(bet => (long)bet.Points);
        visit.AddStake(staked);
        var total = Decimal(staked);
        if (draw != slote_id)
        {
            // The draw it was sent for is over: its bets are that draw's, and the win check tells what they won.
            ShowNotice("Bets placed in draw " + draw + ": " + total);
            StartRoutine(checkWin());
            yield break;
        }

        // The numbers that now carry an accepted bet: the result's win sound listens for them.
        foreach (var bet in sent)
        {
            addInPlayedList(bet.Pred);
        }

        acceptedBets.Add(sent);
        showAcceptedBets();
        ShowNotice("Bets placed: " + total);
    }

    /// <summary>Claims all of the player's winnings in this game.</summary>
    public IEnumerator drawAllClaim()
    {
        HideNotice();
        // The service credits every unclaimed win: the last figure it reported.
        var claimed = winnings.Claimable;
        var user = localStorage.getUsers();
        var request = Wait.For(webForm.Post(WebEndpoints.DrawClaimAll, ("gm_id", gm_id), ("ur_id", user.ur_id ?? "")));
        yield return request;

        if (!WebReply.TryGetAccountText(request, this, localStorage, out var reply))
        {
            ShowNotice(ClaimFailedNotice);
            yield break;
        }

        Logger.LogInformation("All Draw Info: {Reply}", LogPayload.Cut(reply));
        if (!RecordJson.TryRead<Response>(reply, out var response) || response.code != "success")
        {
            ShowNotice(ClaimFailedNotice);
            yield break;
        }

        ShowNotice(claimed > 0 ? "Claimed " + Decimal(claimed) : "Nothing to claim");
        winnings.Claimed();
        totalWinText.Text = "0";
        betInfoText.Text = "";
        StartRoutine(getUserInfo());
    }

    /// <summary>
    /// Shows the outcome of the player's last action for a few seconds; a refusal or failure in its own colour. A text
    /// longer than one line holds gets the pill of two lines, which grows downwards from the same top.
    /// </summary>
    public void ShowNotice(string text, bool failure = false)
    {
        ArgumentNullException.ThrowIfNull(text);
        var pill = text.Length > NoticeLineLength ? noticeTwoLines : noticeOneLine;
        notice.Get<Image>()!.Picture = pill;
        notice.Rect = notice.Rect with { Height = pill.Height };
        noticeText.ScreenObject.Rect = noticeText.ScreenObject.Rect with { Height = pill.Height };
        noticeText.Text = text;
        noticeText.Color = failure ? failureColor : noticeColor;
        notice.Active = true;
        StopRoutine(noticeRoutine);
        noticeRoutine = StartRoutine(HideNoticeLater());
    }

    /// <summary>The server's word to its players, in the notice line; cut to the two lines the pill holds.</summary>
    public void serverNotice(string message)
    {
        ArgumentNullException.ThrowIfNull(message);
        var text = message.Trim();
        if (text.Length > 0)
        {
            ShowNotice(text.Length > 2 * NoticeLineLength ? text[..(2 * NoticeLineLength)] : text, failure: true);
        }
    }

    private IEnumerator HideNoticeLater()
    {
        yield return Wait.Seconds(NoticeSeconds);
        ClearNotice();
    }

    private void HideNotice()
    {
        StopRoutine(noticeRoutine);
        ClearNotice();
    }

    private void ClearNotice()
    {
        noticeText.Text = "";
        notice.Active = false;
    }

    /// <summary>The stakes the submission sent leave the board; the ones placed while it waited stay, with their records.</summary>
    private void keepLaterStakes()
    {
        foreach (var number in Numbers)
        {
            if (number.takeSent() > 0)
            {
                pending.Keep(number.cardName, number.playValue);
            }
        }

        resetCounter();
    }

    private void submissionFailed()
    {
        foreach (var number in Numbers)
        {
            number.endSubmission();
        }

        btnBetOk.Interactable = true;
        ShowNotice(cycle.WindowOpen ? BetFailedNotice : BetClosedNotice, failure: true);
    }

    /// <summary>The win check follows a result shown: the accepted bets of every draw but the current one leave the view.</summary>
    private void forgetSettledBets()
    {
        acceptedBets.KeepOnly(slote_id);
        showAcceptedBets();
    }

    private void showAcceptedBets()
    {
        foreach (var number in Numbers)
        {
            number.showAccepted(acceptedBets.On(number.cardName));
        }

        acceptedTotalText.Text = Decimal(acceptedBets.Total);
    }
}
