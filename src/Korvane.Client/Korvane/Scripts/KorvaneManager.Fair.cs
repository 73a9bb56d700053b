using Korvane.Client.Platform;
using Korvane.Engine;
using Microsoft.Extensions.Logging;

namespace Korvane.Client;

/// <summary>
/// Fair draws: the screen keeps the commitment each draw announced before its result, checks the revealed result
/// and nonce against it ("GameResult", "GameVoid" and every history record), marks each history box with the
/// outcome and says a mismatch plainly. A box's draw id, result, commitment and nonce show on a card while the pointer
/// is over it, or after a click until it is closed, also when the row is refreshed. A server that publishes no
/// commitments leaves all of it unseen.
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

    /// <summary>The outcome's colour on the card for a match and a mismatch; set with the layout.</summary>
    public Color verifiedColor = Color.White;
    public Color mismatchColor = Color.White;

    /// <summary>The leftmost the card stands: right of the countdown, so it never covers it or the wheel's pointer; set with the layout.</summary>
    public float drawProofCardLeft;

    /// <summary>The draw whose card stays after a click, or null; a refreshed row's box of the same draw holds an equal one.</summary>
    private DrawProof? pinnedProof;

    /// <summary>Where the pinned card stands, kept when the row is refreshed and its box moves on.</summary>
    private float pinnedLeft;

    /// <summary>The notice for a draw whose revealed result does not hash to its commitment.</summary>
    public static string MismatchNotice(string slotId) =>
        "Draw " + slotId + ": the result does not match what the server committed to before betting closed.";

    /// <summary>"GameStart" and each "Timer" carry the draw's commitment; the first one seen for the draw is the one it is held to.</summary>
    public void keepCommitment(GameResponse announcement)
    {
        ArgumentNullException.ThrowIfNull(announcement);
        drawProofs.Keep(announcement.slote_id ?? "", announcement.draw_date ?? "", announcement.draw_time ?? "", announcement.commit);
    }

    /// <summary>
    /// A voided draw's reveal: checked like a result when the screen saw the draw's commitment. One it did not see
    /// announced has nothing the screen could hold it to.
    /// </summary>
    public void voidDraw(GameVoidResponse reveal)
    {
        ArgumentNullException.ThrowIfNull(reveal);
        CheckReveal(reveal.slote_id, reveal.result_no, reveal.ex, reveal.nonce);
    }

    /// <summary>A result announced for a draw whose commitment the screen kept; a draw it did not see open is checked with its history record.</summary>
    private void CheckReveal(string? slotId, string? resultNo, string? ex, string? nonce)
    {
        if (drawProofs.Find(slotId ?? "") is not { Check: null } kept)
        {
            return;
        }

        Settle(kept.SlotId, kept.Commit, kept.DrawDate, kept.DrawTime, resultNo, ex, nonce, before: null);
    }

    /// <summary>
    /// A history record's check: against the commitment the screen kept for the draw, or the record's own for a draw
    /// from before the screen opened.
    /// </summary>
    private DrawProof CheckRecord(GameResultData record)
    {
        var slotId = record.slote_id ?? "";
        var known = drawProofs.Find(slotId);
        return Settle(slotId, known?.Commit ?? record.commit, record.draw_date ?? "", record.draw_time ?? "", record.result_no, record.ex, record.nonce, known?.Check);
    }

    /// <summary>
    /// Checks one reveal and records it. A draw's first outcome, or one other than <paramref name="before"/>, is
    /// logged, and a mismatch said.
    /// </summary>
    private DrawProof Settle(string slot, string? commit, string drawDate, string drawTime, string? resultNo, string? ex, string? nonce, DrawCheck? before)
    {
        var check = DrawCommitment.Check(commit, slot, drawDate, drawTime, resultNo ?? "", ex ?? "", nonce);
        var proof = new DrawProof(slot, drawDate, drawTime, commit, nonce, check, resultNo, ex);
        drawProofs.Record(proof);
        if (before == check)
        {
            return proof;
        }

        var shown = LogPayload.Cut(slot);
        switch (check)
        {
            case DrawCheck.Verified:
                Logger.LogInformation("Draw {Slot} verified", shown);
                break;
            case DrawCheck.Mismatch:
                Logger.LogWarning("Draw {Slot} does not match its commitment", shown);
                ShowNotice(MismatchNotice(slot), failure: true);
                break;
            default:
                Logger.LogInformation("Draw {Slot} has no commitment", shown);
                break;
        }

        return proof;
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
        drawProofTitle.Text = "Draw " + proof.SlotId;
        drawProofWhen.Text = (proof.DrawDate + " " + proof.DrawTime).Trim();
        drawProofResult.Text = ResultLine(proof);
        drawProofOutcome.Text = proof.Check == DrawCheck.Verified ? "Verified" : "Does not match";
        drawProofOutcome.Color = proof.Check == DrawCheck.Verified ? verifiedColor : mismatchColor;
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
