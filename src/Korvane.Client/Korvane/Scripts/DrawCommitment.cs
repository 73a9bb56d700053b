using System.Security.Cryptography;
using System.Text;

namespace Korvane.Client;

/// <summary>What the check of a draw's revealed result against the commitment the server published before betting closed found.</summary>
public enum DrawCheck
{
    /// <summary>The server sent no commitment for the draw: nothing to check.</summary>
    None,

    /// <summary>The result and the nonce hash to the commitment.</summary>
    Verified,

    /// <summary>They do not (or the reveal is malformed): the result is not the one the server committed to.</summary>
    Mismatch,
}

/// <summary>
/// The commitment of a draw: the lowercase hex SHA-256 of
/// <c>korvane-draw-v1|slot|date|time|result|bonus|nonce</c>, with the bonus "0", "2" or "4" (no bonus is "0", also
/// where a history record shows it as "") and the nonce as 64 lowercase hex digits. Anyone can recompute it from
/// the revealed result and nonce, so a result cannot have been picked after the bets were seen.
/// </summary>
public static class DrawCommitment
{
    private const int NonceHexDigits = 64;

    /// <summary>The commitment of the draw, or null when the bonus or the nonce is not of the scheme's form.</summary>
    public static string? Of(string slotId, string drawDate, string drawTime, string resultNo, string ex, string nonce)
    {
        var bonus = BonusDigit(ex);
        if (bonus is not ("0" or "2" or "4") || !IsLowerHex(nonce, NonceHexDigits))
        {
            return null;
        }

        var text = $"korvane-draw-v1|{slotId}|{drawDate}|{drawTime}|{resultNo}|{bonus}|{nonce}";
        return Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text)));
    }

    /// <summary>The bonus as the commitment hashes it: no bonus ("") is "0", any other text as it came.</summary>
    public static string BonusDigit(string ex)
    {
        ArgumentNullException.ThrowIfNull(ex);
        return ex.Length == 0 ? "0" : ex;
    }

    /// <summary>Checks a revealed result against the commitment kept for its draw (null or empty: none was published).</summary>
    public static DrawCheck Check(string? commit, string slotId, string drawDate, string drawTime, string resultNo, string ex, string? nonce)
    {
        if (string.IsNullOrEmpty(commit))
        {
            return DrawCheck.None;
        }

        return nonce is not null && Of(slotId, drawDate, drawTime, resultNo, ex, nonce) == commit ? DrawCheck.Verified : DrawCheck.Mismatch;
    }

    private static bool IsLowerHex(string? text, int length) =>
        text is not null && text.Length == length && text.All(c => char.IsAsciiDigit(c) || c is >= 'a' and <= 'f');
}
