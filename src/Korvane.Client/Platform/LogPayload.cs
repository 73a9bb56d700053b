using System.Globalization;

namespace Korvane.Client.Platform;

/// <summary>
/// A text from outside (a payload, a reply, a platform's error) as the log and the screens take it: at most
/// <see cref="MaxLength"/> characters, and a longer one says how long it was.
/// </summary>
public static class LogPayload
{
    /// <summary>The longest text kept whole.</summary>
    public const int MaxLength = 1024;

    /// <summary><paramref name="text"/> when short enough; else its first <see cref="MaxLength"/> characters and its whole length.</summary>
    public static string Cut(string? text)
    {
        if (text is null || text.Length <= MaxLength)
        {
            return text ?? "";
        }

        // A surrogate pair is kept whole or left out.
        var kept = char.IsHighSurrogate(text[MaxLength - 1]) ? MaxLength - 1 : MaxLength;
        return string.Create(CultureInfo.InvariantCulture, $"{text.AsSpan(0, kept)}… ({text.Length} characters in all)");
    }
}
