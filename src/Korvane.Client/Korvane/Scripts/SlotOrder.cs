namespace Korvane.Client;

/// <summary>
/// The order of draws by slot id: ids of plain digits by their number (so "10" follows "9"), any other ids as text.
/// The draw before a draw is the one with the greatest slot id below its own.
/// </summary>
internal sealed class SlotOrder : IComparer<string>
{
    public static readonly SlotOrder Instance = new();

    public int Compare(string? x, string? y)
    {
        if (x is null || y is null)
        {
            return string.CompareOrdinal(x, y);
        }

        if (IsDigits(x) && IsDigits(y))
        {
            var a = x.TrimStart('0');
            var b = y.TrimStart('0');
            return a.Length != b.Length ? a.Length.CompareTo(b.Length) : string.CompareOrdinal(a, b);
        }

        return string.CompareOrdinal(x, y);
    }

    private static bool IsDigits(string text) => text.Length > 0 && text.All(char.IsAsciiDigit);
}
