namespace Korvane.Server.Backplane;

/// <summary>
/// Counts the messages on the channel that carry no valid tag and logs them at most once a minute: whoever can
/// publish there could otherwise fill the log. A line tells how many were dropped since the last one.
/// Called from the one queue that hands the channel's messages over, one at a time.
/// </summary>
internal sealed class DroppedMessages(string channel, TimeProvider time, ILogger log)
{
    public static readonly TimeSpan Interval = TimeSpan.FromMinutes(1);

    private DateTimeOffset? _logged;
    private long _unlogged;
    private long _total;

    public void Add()
    {
        _total++;
        _unlogged++;
        var now = time.GetUtcNow();
        if (_logged is { } last && now - last < Interval)
        {
            return;
        }

        log.LogWarning(
            "Backplane: dropped {Count} message(s) on {Channel} without a valid tag ({Total} in all): published by someone without the shared secret Korvane:RedisSecret, or by an instance with another one",
            _unlogged,
            channel,
            _total);
        _logged = now;
        _unlogged = 0;
    }
}
