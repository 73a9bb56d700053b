namespace Korvane.Client;

/// <summary>What the board made of a stake asked for on a number.</summary>
public enum StakeOutcome
{
    /// <summary>The stake was placed, or taken off.</summary>
    Done,

    /// <summary>Betting is closed; nothing changed and nothing is said.</summary>
    Closed,

    /// <summary>The stake is more than the shown balance.</summary>
    NotEnoughPoints,

    /// <summary>A chip stake would take the number past the limit, or the number could not hold the sum.</summary>
    OverLimit,

    /// <summary>There was nothing to do: no stake to double or repeat, or less on the number than the chip takes off.</summary>
    Nothing,
}
