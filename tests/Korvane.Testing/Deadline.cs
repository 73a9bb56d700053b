namespace Korvane.Testing;

/// <summary>
/// The time left until a limit, read once per question and never below zero: a wait handed a negative span could
/// truncate to −1 ms, which blocking collections take as "wait forever".
/// </summary>
public readonly struct Deadline(TimeSpan limit, TimeProvider time)
{
    private readonly long _start = time.GetTimestamp();

    public TimeSpan Left()
    {
        var left = limit - time.GetElapsedTime(_start);
        return left > TimeSpan.Zero ? left : TimeSpan.Zero;
    }
}
