namespace Korvane.Client.Layouts;

/// <summary>The further games the lobby offers: each one's screen name and the title its tile and placeholder show.</summary>
internal static class GameTitles
{
    public static readonly IReadOnlyDictionary<string, string> ByScreen = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["morvik"] = "Morvik",
        ["morvik2"] = "Morvik 2",
        ["Quorrel"] = "Quorrel",
        ["QuorrelTwo"] = "Quorrel Two",
        ["Vasquen"] = "Vasquen",
        ["Dalvenor"] = "Dalvenor",
        ["Ostrival"] = "Ostrival",
        ["yellomar"] = "Yellomar",
    };

    public static string Of(string screen) => ByScreen[screen];
}
