namespace Korvane.Client;

/// <summary>
/// The player's winnings not yet claimed, as the service reports them after each result: a figure above the one
/// reported before is what the draw just shown won.
/// </summary>
public sealed class Winnings
{
    /// <summary>The last figure the service reported; null before one, or when it was not a plain number.</summary>
    public int? Unclaimed { get; private set; }

    /// <summary>
    /// Takes the service's figure <paramref name="code"/> and returns what was won since the last one: the rise, or
    /// the whole figure when none was known; 0 when the figure is no plain number or did not rise.
    /// </summary>
    public int Report(string? code)
    {
        var before = Unclaimed;
        if (!PlainNumber.TryRead(code, int.MaxValue, out var now))
        {
            Unclaimed = null;
            return 0;
        }

        Unclaimed = now;
        return Math.Max(0, now - (before ?? 0));
    }

    /// <summary>What a claim would credit now: every unclaimed win the service last reported.</summary>
    public int Claimable => Unclaimed is { } amount && amount > 0 ? amount : 0;

    /// <summary>A claim went through: nothing is left unclaimed.</summary>
    public void Claimed() => Unclaimed = 0;
}
