namespace Korvane.Testing;

/// <summary>
/// The time left until a limit, read once per question and never below zero: a wait handed a negative span could
/// truncate to −1 ms, which blocking collections take as "wait forever".
/// </summary>
public readonly struct Deadline(TimeSpan limit, TimeProvider time)
{
    /// <summary>The wait of a test that has real sockets or processes behind it.</summary>
    public static readonly TimeSpan Generous = TimeSpan.FromSeconds(20);

    private readonly long _start = time.GetTimestamp();

    public TimeSpan Left()
    {
        var left = limit - time.GetElapsedTime(_start);
        return left > TimeSpan.Zero ? left : TimeSpan.Zero;
    }
}
