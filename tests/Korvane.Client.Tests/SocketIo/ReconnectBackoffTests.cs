using Korvane.Client.Platform.SocketIo;

namespace Korvane.Client.Tests.SocketIo;

public sealed class ReconnectBackoffTests
{
    [Theory]
    [InlineData(0, 0.5, 500)]
    [InlineData(0, 0.0, 375)]
    [InlineData(0, 1.0, 625)]
    [InlineData(1, 0.5, 1000)]
    [InlineData(3, 0.5, 4000)]
    [InlineData(3, 1.0, 5000)]
    [InlineData(4, 0.5, 5000)]
    [InlineData(4, 0.0, 3750)]
    [InlineData(1000, 0.5, 5000)]
    public void The_delay_doubles_from_half_a_second_with_a_quarter_spread_up_to_five_seconds(int attempt, double random, double expectedMs)
    {
        var backoff = new ReconnectBackoff(TimeSpan.FromMilliseconds(500), TimeSpan.FromSeconds(5), () => random);

        Assert.Equal(expectedMs, backoff.DelayFor(attempt).TotalMilliseconds, precision: 6);
    }
}
