namespace Korvane.Client;

/// <summary>What a number of the board asks for: a chip stake on it, one off it, its stake doubled, or its repeat stake.</summary>
public enum StakeAsk
{
    Place,
    TakeOff,
    Double,
    Repeat,
}
