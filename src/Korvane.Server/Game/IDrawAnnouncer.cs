namespace Korvane.Server.Game;

/// <summary>Where the schedule's announcements go: the real-time room of the game.</summary>
public interface IDrawAnnouncer
{
    /// <summary>Sends <paramref name="eventName"/> with one record argument to the game's room.</summary>
    void Announce(string eventName, object payload);
}
