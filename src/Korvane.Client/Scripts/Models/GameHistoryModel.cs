namespace Korvane.Client;

/// <summary>A player's game history (declared for the service's data; not used by the screens).</summary>
public sealed class GameHistoryModel
{
    public List<GameHistoryData> gameHistoryList = [];
}
