using Korvane.Engine;

namespace Korvane.Client;

/// <summary>One box of the result history: the drawn number, its multiplier and the outcome of its draw's check.</summary>
public sealed class KorvaneResBox : Component
{
    internal Label resText = null!;
    internal Label rexEx = null!;

    /// <summary>The box's light, shown while the draw it holds is celebrated as a win.</summary>
    internal ScreenObject winGlow = null!;

    /// <summary>The tick of a draw that matched its commitment and the mark of one that did not, in the top right corner.</summary>
    internal ScreenObject verifiedMark = null!;
    internal ScreenObject mismatchMark = null!;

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

    /// <summary>A tick for a match, a red mark for a mismatch, nothing (and no card) when there was nothing to check.</summary>
    public void showProof(DrawProof proof)
    {
        ArgumentNullException.ThrowIfNull(proof);
        Proof = proof.Check is DrawCheck.Verified or DrawCheck.Mismatch ? proof : null;
        verifiedMark.Active = proof.Check == DrawCheck.Verified;
        mismatchMark.Active = proof.Check == DrawCheck.Mismatch;
        proofSpot.Active = Proof is not null;
    }
}
