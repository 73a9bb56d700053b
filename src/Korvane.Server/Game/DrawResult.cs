namespace Korvane.Server.Game;

/// <summary>A drawn number with its bonus: <c>ex</c> "0" (none), "2" or "4".</summary>
public sealed record DrawResult(int Number, string Color, string Ex)
{
    /// <summary>The factor a win is multiplied by: the bonus, or 1 without one.</summary>
    public int BonusFactor => Ex switch
    {
        "2" => 2,
        "4" => 4,
        _ => 1,
    };
}
