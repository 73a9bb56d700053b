using System.Collections;
using System.Globalization;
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
    public const string ClaimFailedNotice = "Claim not made. Press Claim to try again.";

    private const double NoticeSeconds = 5;

    private Routine? noticeRoutine;

    public void btnBetOkClicked() => StartRoutine(playGameNow());

    public void btnClaimClicked() => btnAllClaimClicked();

    public void btnAllClaimClicked()
    {
        betInfoText.Text = "Wait For Draw Claim ..";
        StartRoutine(drawAllClaim());
    }

    /// <summary>Starts a balance refresh.</summary>
    public void sgetUserInfo() => StartRoutine(getUserInfo());

    /// <summary>
    /// Sends the pending records as they stand now. Betting stays closed until the reply; on "success" the board
    /// clears (the stakes become the repeat stakes), betting opens and the balance is fetched again.
    /// </summary>
    public IEnumerator playGameNow()
    {
        isGameStart = false;
        betInfoText.Text = "Please Wait For Bet Submit";
        HideNotice();
        var playData = RecordJson.Write(playedGameList);
        var sent = playedGameList.Select(record => record.pred_game ?? "").ToList();
        Logger.LogInformation("{Address}", webForm.Address("playGameNows") + "/");
        var request = Wait.For(webForm.Post("playGameNows", ("playData", playData)));
        yield return request;

        if (!WebReply.TryGetText(request, Logger, out var reply))
        {
            ShowNotice(BetFailedNotice);
            yield break;
        }

        Logger.LogInformation("{Reply}", LogPayload.Cut(reply));
        if (!RecordJson.TryRead<Response>(reply, out var response) || response.code != "success")
        {
            ShowNotice(BetFailedNotice);
            yield break;
        }

        betInfoText.Text = "Bet Submit Success";
        playClearInfo();
        isGameStart = true;
        btnBetOk.Interactable = true;
        enableAllButton();
        StartRoutine(getUserInfo());
        // The numbers that now carry an accepted bet: the result's win sound listens for them.
        foreach (var pred in sent)
        {
            addInPlayedList(pred);
        }
    }

    /// <summary>Claims all of the player's winnings in this game.</summary>
    public IEnumerator drawAllClaim()
    {
        HideNotice();
        var user = localStorage.getUsers();
        var request = Wait.For(webForm.Post("drawClaimAll/", ("gm_id", gm_id), ("ur_id", user.ur_id ?? "")));
        yield return request;

        if (!WebReply.TryGetText(request, Logger, out var reply))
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

        totalWinText.Text = "0";
        betInfoText.Text = "";
        StartRoutine(getUserInfo());
    }

    private void ShowNotice(string text)
    {
        failNoticeText.Text = text;
        StopRoutine(noticeRoutine);
        noticeRoutine = StartRoutine(HideNoticeLater());
    }

    private IEnumerator HideNoticeLater()
    {
        yield return Wait.Seconds(NoticeSeconds);
        failNoticeText.Text = "";
    }

    private void HideNotice()
    {
        StopRoutine(noticeRoutine);
        failNoticeText.Text = "";
    }
}
