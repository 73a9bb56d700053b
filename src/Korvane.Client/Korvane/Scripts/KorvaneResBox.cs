using Korvane.Engine;

namespace Korvane.Client;

/// <summary>One box of the result history: the drawn number and its multiplier.</summary>
public sealed class KorvaneResBox : Component
{
    internal Label resText = null!;
    internal Label rexEx = null!;

    /// <summary>The box's light, shown while the draw it holds is celebrated as a win.</summary>
    internal ScreenObject winGlow = null!;

    /// <summary>The multiplier's colour without a bonus and with one; set with the layout.</summary>
    internal Color plainColor = Color.White;
    internal Color bonusColor = Color.White;

    /// <summary>Shows <paramref name="res"/> and the multiplier <paramref name="ex"/> + "x", or "1x" without one.</summary>
    public void setResultBox(string res, string ex)
    {
        resText.Text = res;
        rexEx.Text = ex != "" ? ex + "x" : "1x";
        rexEx.Color = ex is "" or "0" or "1" ? plainColor : bonusColor;
    }
}
