namespace Korvane.Client;

/// <summary>A list of past results, in the order the service sends them.</summary>
public sealed class GameResultModel
{
    public List<GameResultData> gameResultData = [];
}
