/*
 * Raises the ServerNotice event on a running game and reads the notice line one frame later,
 * covering which messages are shown, ignored or shortened.
 */
namespace Korvane.Client.Tests.Screens;

/// <summary>The server's word to its players ("ServerNotice") on the game screen's notice line.</summary>
public sealed class KorvaneServerNoticeTests : IDisposable
{
    private readonly KorvaneGame _game = new();

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// A blank message or one for another room leaves the line empty. The long notice of 99
    /// characters is cut to its first 88, in the middle of "within".
    /// </summary>
    [Theory]
    [InlineData("Korvane", "The game is closing for maintenance.", "The game is closing for maintenance.")]
    [InlineData("Korvane", "  ", "")]
    [InlineData("another room", "The game is closing for maintenance.", "")]
    [InlineData("Korvane", "Maintenance: the game stops at 18:00 UTC for an upgrade of the books and comes back within the hour", "Maintenance: the game stops at 18:00 UTC for an upgrade of the books and comes back with")]
    public void A_notice_for_the_games_room_shows_in_the_notice_line(string room, string message, string shown)
    {
        _game.Raise("ServerNotice", RecordJson.Write(new ServerNoticeResponse { roomId = room, message = message }));
        _game.Host.StepFrames(1);

        Assert.Equal(shown, _game.Notice);
    }
}
