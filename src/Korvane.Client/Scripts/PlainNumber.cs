using System.Globalization;

namespace Korvane.Client;

/// <summary>Numbers the announcements carry as text: a countdown, a drawn number.</summary>
internal static class PlainNumber
{
    /// <summary>
    /// <paramref name="text"/> as a whole number from 0 to <paramref name="max"/> written in plain digits (leading zeros
    /// allowed and read as the number they spell); false for a sign, a space, a fraction or anything out of range.
    /// </summary>
    public static bool TryRead(string? text, int max, out int value)
    {
        if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value) && value <= max)
        {
            return true;
        }

        value = 0;
        return false;
    }
}
