using Korvane.Server.Backplane;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Time.Testing;

namespace Korvane.Server.Tests.Backplane;

public sealed class BackplaneSealTests
{
    private const string Secret = "the-instances-shared-secret";
    private const string Channel = "korvane:socket.io:/";

    private static readonly byte[] Body = """{"from":"a","sent":1798934400000000,"room":"Korvane","event":"GameResult","payload":{"result_no":"7"}}"""u8.ToArray();

    [Fact]
    public void A_sealed_message_opens_to_its_body()
    {
        var seal = new BackplaneSeal(Secret, Channel);

        Assert.True(seal.TryOpen(seal.Seal(Body), out var body));
        Assert.Equal(Body, body.ToArray());
    }

    [Theory]
    [InlineData("no tag")]
    [InlineData("shorter than a tag")]
    [InlineData("a byte of the body changed")]
    [InlineData("a byte of the tag changed")]
    [InlineData("the publish time changed")]
    [InlineData("sealed with another secret")]
    [InlineData("sealed for another channel")]
    public void A_message_is_refused_when(string change)
    {
        var seal = new BackplaneSeal(Secret, Channel);
        var message = change switch
        {
            "no tag" => Body,
            "shorter than a tag" => seal.Seal(Body)[..(BackplaneSeal.TagLength - 1)],
            "sealed with another secret" => new BackplaneSeal(Secret + "!", Channel).Seal(Body),
            "sealed for another channel" => new BackplaneSeal(Secret, Channel + "other").Seal(Body),
            _ => seal.Seal(Body),
        };
        if (change.StartsWith("a byte of", StringComparison.Ordinal))
        {
            message[change.Contains("body", StringComparison.Ordinal) ? ^1 : 0] ^= 1;
        }

        if (change == "the publish time changed")
        {
            // An hour earlier would read as an hour's lag: the tag covers the stamp as it covers the payload.
            message[BackplaneSeal.TagLength + message.AsSpan(BackplaneSeal.TagLength).IndexOf("1798934"u8) + 6] -= 1;
        }

        Assert.False(seal.TryOpen(message, out _));
    }

    [Fact]
    public void Dropped_messages_are_counted_and_logged_at_most_once_a_minute()
    {
        var time = new FakeTimeProvider();
        var log = new LogRecorder();
        var dropped = new DroppedMessages(Channel, time, log);

        for (var i = 0; i < 3; i++)
        {
            dropped.Add();
        }

        time.Advance(DroppedMessages.Interval - TimeSpan.FromSeconds(1));
        dropped.Add();
        Assert.Single(log.Entries);

        time.Advance(TimeSpan.FromSeconds(1));
        dropped.Add();
        Assert.Equal(2, log.Count(LogLevel.Warning));
        Assert.Contains("dropped 1 message(s)", log.Messages[0], StringComparison.Ordinal);
        Assert.Contains("dropped 4 message(s) on korvane:socket.io:/ without a valid tag (5 in all)", log.Messages[1], StringComparison.Ordinal);
    }
}
