using Korvane.Engine;

namespace Korvane.Client;

/// <summary>One box of the result history: the drawn number, its multiplier and the outcome of its draw's check.</summary>
public sealed class KorvaneResBox : Component
{
    internal Label resText = null!;
    internal Label rexEx = null!;

    /// <summary>The box's light, shown while the draw it holds is celebrated as a win.</summary>
    internal ScreenObject winGlow = null!;

    /// <summary>
    /// The marks in the top right corner: a tick for a draw that matched the commitment seen live, an outlined tick
    /// for one checked against its own record, an amber ring for one not committed before betting closed, a red
    /// cross for a mismatch and a red broken link for a chain break.
    /// </summary>
    internal ScreenObject verifiedMark = null!;
    internal ScreenObject recordMark = null!;
    internal ScreenObject lateMark = null!;
    internal ScreenObject mismatchMark = null!;
    internal ScreenObject chainMark = null!;

    /// <summary>The grey strike over the box of a voided draw.</summary>
    internal ScreenObject cancelledMark = null!;

    /// <summary>The box's pointer area, shown only for a draw with a commitment, whose card it opens.</summary>
    internal ScreenObject proofSpot = null!;

    /// <summary>The multiplier's colour without a bonus and with one; set with the layout.</summary>
    internal Color plainColor = Color.White;
    internal Color bonusColor = Color.White;

    /// <summary>The seal of the draw the box holds; null when it has nothing to check.</summary>
    public DrawProof? Proof { get; private set; }

    /// <summary>Shows <paramref name="res"/> and the multiplier <paramref name="ex"/> + "x", or "1x" without one.</summary>
    public void setResultBox(string res, string ex)
    {
        resText.Text = res;
        rexEx.Text = ex != "" ? ex + "x" : "1x";
        rexEx.Color = ex is "" or "0" or "1" ? plainColor : bonusColor;
    }

    /// <summary>The mark of the draw's check, nothing (and no card) when there was nothing to check; a voided draw's box struck.</summary>
    public void showProof(DrawProof proof, bool voided = false)
    {
        ArgumentNullException.ThrowIfNull(proof);
        Proof = proof.Check is null or DrawCheck.None ? null : proof;
        verifiedMark.Active = proof.Check == DrawCheck.Verified;
        recordMark.Active = proof.Check == DrawCheck.CheckedAgainstRecord;
        lateMark.Active = proof.Check == DrawCheck.NotCommittedInTime;
        mismatchMark.Active = proof.Check == DrawCheck.Mismatch;
        chainMark.Active = proof.Check == DrawCheck.ChainBreak;
        cancelledMark.Active = voided;
        proofSpot.Active = Proof is not null;
    }
}
