using System.Security.Cryptography;
using System.Text;

namespace Korvane.Client;

/// <summary>
/// The commitment of a draw: the lowercase hex SHA-256 of
/// <c>korvane-draw-v2|prev|slot|date|time|result|bonus|nonce</c>, where prev is the commitment of the draw before it
/// (64 zeros for the very first), so every commitment binds all the draws before it. Draws announced without a prev
/// are of the first scheme, <c>korvane-draw-v1|slot|date|time|result|bonus|nonce</c>. The bonus is "0", "2" or "4"
/// (no bonus is "0", also where a history record shows it as "") and the nonce 64 lowercase hex digits. Anyone can
/// recompute it from the revealed result and nonce, so a result cannot have been picked after the bets were seen.
/// </summary>
public static class DrawCommitment
{
    private const int HexDigits = 64;

    /// <summary>
    /// The commitment of the draw (of the chained scheme when <paramref name="prev"/> is given), or null when the
    /// bonus, the nonce or the prev is not of the scheme's form.
    /// </summary>
    public static string? Of(string slotId, string drawDate, string drawTime, string resultNo, string ex, string nonce, string? prev = null)
    {
        var bonus = BonusDigit(ex);
        if (bonus is not ("0" or "2" or "4") || !IsLowerHex(nonce) || (prev is not null && !IsLowerHex(prev)))
        {
            return null;
        }

        var text = prev is null
            ? $"korvane-draw-v1|{slotId}|{drawDate}|{drawTime}|{resultNo}|{bonus}|{nonce}"
            : $"korvane-draw-v2|{prev}|{slotId}|{drawDate}|{drawTime}|{resultNo}|{bonus}|{nonce}";
        return Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text)));
    }

    /// <summary>The bonus as the commitment hashes it: no bonus ("") is "0", any other text as it came.</summary>
    public static string BonusDigit(string ex)
    {
        ArgumentNullException.ThrowIfNull(ex);
        return ex.Length == 0 ? "0" : ex;
    }

    /// <summary>
    /// Checks a revealed result against the commitment kept for its draw (null or empty: none was published), with
    /// the prev announced beside that commitment (null or empty: a draw of the first scheme).
    /// </summary>
    public static DrawCheck Check(string? commit, string slotId, string drawDate, string drawTime, string resultNo, string ex, string? nonce, string? prev = null)
    {
        if (string.IsNullOrEmpty(commit))
        {
            return DrawCheck.None;
        }

        var chained = string.IsNullOrEmpty(prev) ? null : prev;
        return nonce is not null && Of(slotId, drawDate, drawTime, resultNo, ex, nonce, chained) == commit ? DrawCheck.Verified : DrawCheck.Mismatch;
    }

    private static bool IsLowerHex(string? text) =>
        text is not null && text.Length == HexDigits && text.All(c => char.IsAsciiDigit(c) || c is >= 'a' and <= 'f');
}
