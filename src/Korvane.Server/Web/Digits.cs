using System.Globalization;

namespace Korvane.Server.Web;

/// <summary>
/// Whole numbers as the client writes them: ASCII digits and nothing else. The framework's parser alone also
/// takes trailing NUL characters, so "2\0" would read as 2.
/// </summary>
internal static class Digits
{
    public static bool TryParse(string? text, out long value)
    {
        value = 0;
        return !string.IsNullOrEmpty(text)
            && text.AsSpan().IndexOfAnyExceptInRange('0', '9') < 0
            && long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value);
    }
}
