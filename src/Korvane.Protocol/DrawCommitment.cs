using System.Security.Cryptography;
using System.Text;

namespace Korvane.Protocol;

/// <summary>
/// The commitment that seals a draw's result before betting opens: the lowercase hex SHA-256 of the UTF-8 text
/// <c>korvane-draw-v2|prev|slote_id|draw_date|draw_time|result_no|ex|nonce</c>, with the draw's identity as the
/// announcements carry it, <c>ex</c> "0", "2" or "4" (no bonus is "0", also where a history record shows it as ""),
/// the nonce as 64 lowercase hex digits and <c>prev</c> the commitment of the draw before it (voided ones too;
/// <see cref="Genesis"/> for the first draw of the books). The server publishes it with "GameStart" and every
/// "Timer"; anyone can check the result and nonce revealed afterwards, so the result cannot have been chosen after
/// the bets were seen, and one commitment a player kept binds every draw before it. Draws booked before the chain
/// keep their <c>korvane-draw-v1</c> commitment, the same text without <c>prev</c>.
/// </summary>
public static class DrawCommitment
{
    public const string Prefix = "korvane-draw-v1";

    public const string ChainedPrefix = "korvane-draw-v2";

    /// <summary>The length of a commitment and of a nonce in hex digits.</summary>
    public const int HexDigits = 64;

    /// <summary>What the first draw of the books names as the commitment before it.</summary>
    public const string Genesis = "0000000000000000000000000000000000000000000000000000000000000000";

    /// <summary>
    /// The commitment of the texts as they are (of the chained scheme when <paramref name="prev"/> is given): a
    /// changed digit of any of them gives another.
    /// </summary>
    public static string Digest(string? prev, string slotId, string drawDate, string drawTime, string resultNo, string ex, string nonce)
    {
        var text = prev is null
            ? $"{Prefix}|{slotId}|{drawDate}|{drawTime}|{resultNo}|{ex}|{nonce}"
            : $"{ChainedPrefix}|{prev}|{slotId}|{drawDate}|{drawTime}|{resultNo}|{ex}|{nonce}";
        return Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text)));
    }

    /// <summary>
    /// The commitment of a revealed draw (of the chained scheme when <paramref name="prev"/> is given), or null when
    /// the bonus, the nonce or the prev is not of the scheme's form.
    /// </summary>
    public static string? Of(string slotId, string drawDate, string drawTime, string resultNo, string ex, string nonce, string? prev = null)
    {
        var bonus = BonusDigit(ex);
        if (bonus is not ("0" or "2" or "4") || !IsLowerHex(nonce) || (prev is not null && !IsLowerHex(prev)))
        {
            return null;
        }

        return Digest(prev, slotId, drawDate, drawTime, resultNo, bonus, nonce);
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
