namespace Korvane.Client.Platform.SocketIo;

/// <summary>
/// Delay before reconnection attempt n (0-based): the initial delay doubled n times, spread by +-25 % so that
/// many clients dropped at once do not come back in step, and never above the maximum.
/// </summary>
internal sealed class ReconnectBackoff(TimeSpan initial, TimeSpan max, Func<double> unitRandom)
{
    private const double Spread = 0.25;

    public TimeSpan DelayFor(int attempt)
    {
        var exponent = Math.Min(attempt, 30);
        var baseMs = Math.Min(max.TotalMilliseconds, initial.TotalMilliseconds * Math.Pow(2, exponent));
        var jittered = baseMs * (1 - Spread + (2 * Spread * unitRandom()));
        return TimeSpan.FromMilliseconds(Math.Min(max.TotalMilliseconds, jittered));
    }
}
