using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Korvane.Server.Game;

/// <summary>
/// The commitment that seals a draw's result before betting opens: the lowercase hex SHA-256 of the UTF-8 text
/// <c>korvane-draw-v2|prev|slote_id|draw_date|draw_time|result_no|ex|nonce</c>, with the draw's identity as the
/// announcements carry it, <c>ex</c> "0", "2" or "4", the nonce as 64 lowercase hex digits and <c>prev</c> the
/// commitment of the draw before it (voided ones too; <see cref="Genesis"/> for the first draw of the books).
/// Published with "GameStart" and every "Timer", it lets anyone check the result and nonce revealed afterwards:
/// the result cannot have been chosen after the bets were seen. Each commitment names the one before, so one
/// commitment a player kept binds every draw before it: the past cannot be rewritten without changing it.
/// Draws booked before the chain keep their <c>korvane-draw-v1</c> commitment, the same text without <c>prev</c>.
/// </summary>
public static class DrawCommitment
{
    public const string Prefix = "korvane-draw-v1";

    public const string ChainedPrefix = "korvane-draw-v2";

    /// <summary>What the first draw of the books names as the commitment before it.</summary>
    public const string Genesis = "0000000000000000000000000000000000000000000000000000000000000000";

    /// <summary>The nonce's size: too many values to try every one against a published commitment.</summary>
    public const int NonceBytes = 32;

    /// <summary>A fresh nonce from the system's cryptographic random source, as 64 lowercase hex digits.</summary>
    public static string NewNonce() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(NonceBytes));

    public static string Of(long slotId, string drawDate, string drawTime, DrawResult result, string nonce) =>
        Of(slotId.ToString(CultureInfo.InvariantCulture), drawDate, drawTime, result.Number.ToString(CultureInfo.InvariantCulture), result.Ex, nonce);

    /// <summary>The commitment of the texts as they are: a changed digit of any of them gives another.</summary>
    public static string Of(string slotId, string drawDate, string drawTime, string resultNo, string ex, string nonce) =>
        Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes($"{Prefix}|{slotId}|{drawDate}|{drawTime}|{resultNo}|{ex}|{nonce}")));

    public static string Chained(string prev, long slotId, string drawDate, string drawTime, DrawResult result, string nonce) =>
        Chained(prev, slotId.ToString(CultureInfo.InvariantCulture), drawDate, drawTime, result.Number.ToString(CultureInfo.InvariantCulture), result.Ex, nonce);

    /// <summary>The chained commitment of the texts as they are.</summary>
    public static string Chained(string prev, string slotId, string drawDate, string drawTime, string resultNo, string ex, string nonce) =>
        Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes($"{ChainedPrefix}|{prev}|{slotId}|{drawDate}|{drawTime}|{resultNo}|{ex}|{nonce}")));
}
