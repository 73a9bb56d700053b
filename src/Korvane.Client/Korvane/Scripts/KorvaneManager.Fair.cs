using Korvane.Client.Platform;
using Korvane.Engine;
using Microsoft.Extensions.Logging;

namespace Korvane.Client;

/// <summary>
/// Fair draws: the screen holds each draw it watched to the commitment seen while its betting was open, checks
/// every reveal ("GameResult", "GameVoid", every history and voided-draws record) against it and against the
/// draw's first reveal, checks that each draw's prev is the commitment of the draw before it, marks each history box
/// with the outcome and says a mismatch or a break plainly. A box's draw id, result, commitment and nonce show on a
/// card while the pointer is over it, or after a click until it is closed, also when the row is refreshed. A server
/// that publishes no commitments leaves all of it unseen.
/// </summary>
public sealed partial class KorvaneManager
{
    private const int HexGroup = 8;
    private const int HexGroupsPerLine = 4;

    private readonly DrawProofs drawProofs = new();

    /// <summary>The card under the history row with one box's seal, and its lines.</summary>
    public ScreenObject drawProofCard = null!;
    public Label drawProofTitle = null!;
    public Label drawProofOutcome = null!;
    public Label drawProofWhen = null!;
    public Label drawProofResult = null!;
    public Label drawProofCommit = null!;
    public Label drawProofNonce = null!;

    /// <summary>The outcome's colour on the card for a match, a draw not committed in time and a mismatch; set with the layout.</summary>
    public Color verifiedColor = Color.White;
    public Color lateColor = Color.White;
    public Color mismatchColor = Color.White;

    /// <summary>The leftmost the card stands: right of the countdown, so it never covers it or the wheel's pointer; set with the layout.</summary>
    public float drawProofCardLeft;

    /// <summary>The draw whose card stays after a click, or null; a refreshed row's box of the same draw holds an equal one.</summary>
    private DrawProof? pinnedProof;

    /// <summary>Where the pinned card stands, kept when the row is refreshed and its box moves on.</summary>
    private float pinnedLeft;

    /// <summary>
    /// Chains are checked once the voided draws are known (the reply of "getVoidedDraws/" at the screen's opening),
    /// since a voided draw sits between two drawn ones.
    /// </summary>
    private bool chainKnown;

    /// <summary>The notice for a draw whose reveal does not hash to its commitment; its words come before the id, which may be long.</summary>
    public static string MismatchNotice(string slotId) => "Result does not match its commitment: draw " + slotId;

    /// <summary>The notice for a draw whose prev is not the commitment of the draw before it.</summary>
    public static string ChainBreakNotice(string slotId) => "Past draws were rewritten: chain breaks at draw " + slotId;

    /// <summary>"Timer" carries the draw's commitment; it counts while the countdown has betting open.</summary>
    public void keepCommitment(GameResponse announcement)
    {
        ArgumentNullException.ThrowIfNull(announcement);
        keepCommitment(announcement, DrawCycle.BettingOpenAt(announcement.sec));
    }

    /// <summary>
    /// A voided draw's reveal: checked like a result. Its accepted bets leave the view, the player is told they were
    /// returned, and the balance is fetched at once.
    /// </summary>
    public void voidDraw(GameVoidResponse reveal)
    {
        ArgumentNullException.ThrowIfNull(reveal);
        var slot = reveal.slote_id ?? "";
        drawProofs.Reveal(new DrawReveal(slot, reveal.draw_date, reveal.draw_time, reveal.result_no, reveal.ex, reveal.nonce, reveal.commit, reveal.prev, Voided: true));
        returnVoidedBets(slot);
        ReportChecks();
    }

    private void keepCommitment(GameResponse announcement, bool bettingOpen) =>
        drawProofs.Announced(announcement.slote_id ?? "", announcement.draw_date ?? "", announcement.draw_time ?? "", announcement.commit, announcement.prev, bettingOpen);

    /// <summary>A live result's check; false when it contradicts an earlier reveal of its draw, so nothing follows from it.</summary>
    private bool CheckReveal(GameResultResponse result)
    {
        var (_, agrees) = drawProofs.Reveal(new DrawReveal(result.slote_id ?? "", null, null, result.result_no, result.ex, result.nonce, result.commit, result.prev, Voided: false, Live: true));
        ReportChecks();
        return agrees;
    }

    /// <summary>A history record's check, as the draw stands after it.</summary>
    private DrawProof CheckRecord(GameResultData record) =>
        drawProofs.Reveal(new DrawReveal(record.slote_id ?? "", record.draw_date, record.draw_time, record.result_no, record.ex, record.nonce, record.commit, record.prev, Voided: false)).Proof;

    /// <summary>Checks the chain where it can be, then logs each draw whose outcome changed and says the gravest plainly.</summary>
    private void ReportChecks()
    {
        if (chainKnown)
        {
            drawProofs.CheckChain();
        }

        foreach (var proof in drawProofs.TakeChanged())
        {
            var shown = LogPayload.Cut(proof.SlotId);
            switch (proof.Check)
            {
                case DrawCheck.Verified:
                    Logger.LogInformation("Draw {Slot} verified", shown);
                    break;
                case DrawCheck.CheckedAgainstRecord:
                    Logger.LogInformation("Draw {Slot} checked against its record", shown);
                    break;
                case DrawCheck.NotCommittedInTime:
                    Logger.LogWarning("Draw {Slot} was not committed before betting closed", shown);
                    break;
                case DrawCheck.ChainBreak:
                    Logger.LogWarning("Draw {Slot} breaks the chain", shown);
                    ShowNotice(ChainBreakNotice(proof.SlotId), failure: true);
                    break;
                case DrawCheck.Mismatch:
                    Logger.LogWarning("Draw {Slot} does not match its commitment", shown);
                    ShowNotice(MismatchNotice(proof.SlotId), failure: true);
                    break;
                default:
                    Logger.LogInformation("Draw {Slot} has no commitment", shown);
                    break;
            }
        }
    }

    /// <summary>The pointer came over a box with a seal: its card shows.</summary>
    internal void pointAtProof(KorvaneResBox box) => ShowProofCard(box);

    /// <summary>The pointer left a box: the card goes, or goes back to the draw clicked last.</summary>
    internal void leaveProof()
    {
        if (pinnedProof is { } pinned)
        {
            ShowProofCard(pinned, pinnedLeft);
        }
        else
        {
            HideProofCard();
        }
    }

    /// <summary>A click on a box keeps its card; a second click on the box, or one on the card, lets it go.</summary>
    internal void clickProof(KorvaneResBox? box)
    {
        if (box is null || (box.Proof is { } proof && proof == pinnedProof))
        {
            pinnedProof = null;
            if (box is null)
            {
                HideProofCard();
            }

            return;
        }

        pinnedProof = box.Proof;
        ShowProofCard(box);
        pinnedLeft = drawProofCard.Rect.X;
    }

    /// <summary>The row is rebuilt and its boxes are gone: a card the pointer opened goes with them, a pinned one stays.</summary>
    private void RowRebuilt()
    {
        if (pinnedProof is null)
        {
            HideProofCard();
        }
    }

    /// <summary>The card goes and no draw keeps it.</summary>
    private void HideProofCard()
    {
        pinnedProof = null;
        drawProofCard.Active = false;
    }

    /// <summary>Under the box, as near it as the card may stand, kept on the canvas.</summary>
    private void ShowProofCard(KorvaneResBox box)
    {
        if (box.Proof is { } proof)
        {
            ShowProofCard(proof, resultHolders.Rect.X + box.ScreenObject.Rect.X);
        }
    }

    private void ShowProofCard(DrawProof proof, float left)
    {
        var rect = drawProofCard.Rect;
        drawProofCard.Rect = rect with { X = Math.Clamp(left, drawProofCardLeft, Layouts.Theme.CanvasWidth - rect.Width - 24) };
        drawProofTitle.Text = "Draw " + proof.SlotId + (proof.Voided ? " (cancelled)" : "");
        drawProofWhen.Text = (proof.DrawDate + " " + proof.DrawTime).Trim();
        drawProofResult.Text = ResultLine(proof);
        drawProofOutcome.Text = proof.Check switch
        {
            DrawCheck.Verified => "Verified",
            DrawCheck.CheckedAgainstRecord => "Checked against its record",
            DrawCheck.NotCommittedInTime => "Not committed in time",
            DrawCheck.ChainBreak => "Breaks the chain",
            _ => "Does not match",
        };
        drawProofOutcome.Color = proof.Check switch
        {
            DrawCheck.Verified or DrawCheck.CheckedAgainstRecord => verifiedColor,
            DrawCheck.NotCommittedInTime => lateColor,
            _ => mismatchColor,
        };
        drawProofCommit.Text = Hex(proof.Commit);
        drawProofNonce.Text = string.IsNullOrEmpty(proof.Nonce) ? "(not revealed)" : Hex(proof.Nonce);
        drawProofCard.Active = true;
    }

    /// <summary>"Result 7 · bonus 2x · ex 2", or "Result 7 · no bonus · ex 0": the bonus as the hash takes it.</summary>
    private static string ResultLine(DrawProof proof)
    {
        var digit = DrawCommitment.BonusDigit(proof.Ex ?? "");
        var bonus = digit == "0" ? "no bonus" : "bonus " + digit + "x";
        return "Result " + proof.ResultNo + " · " + bonus + " · ex " + digit;
    }

    /// <summary>64 hex digits in two lines of four groups of eight, to read and copy; any other text as it came.</summary>
    private static string Hex(string? text)
    {
        if (text is not { Length: 64 })
        {
            return text ?? "";
        }

        var lineLength = HexGroup * HexGroupsPerLine;
        return string.Join('\n', Enumerable.Range(0, 2).Select(line =>
            string.Join(' ', Enumerable.Range(0, HexGroupsPerLine).Select(group => text.Substring((line * lineLength) + (group * HexGroup), HexGroup)))));
    }
}
