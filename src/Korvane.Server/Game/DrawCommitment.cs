using System.Globalization;
using System.Security.Cryptography;
using Wire = Korvane.Protocol.DrawCommitment;

namespace Korvane.Server.Game;

/// <summary>
/// The server's side of the draw commitment (<see cref="Wire"/> holds the scheme both sides share): fresh nonces,
/// and the commitment of a draw the schedule opens, from its slot number and result.
/// </summary>
public static class DrawCommitment
{
    /// <summary>What the first draw of the books names as the commitment before it.</summary>
    public const string Genesis = Wire.Genesis;

    /// <summary>The nonce's size: too many values to try every one against a published commitment.</summary>
    public const int NonceBytes = 32;

    /// <summary>A fresh nonce from the system's cryptographic random source, as 64 lowercase hex digits.</summary>
    public static string NewNonce() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(NonceBytes));

    /// <summary>The commitment of a draw booked before the chain.</summary>
    public static string Of(long slotId, string drawDate, string drawTime, DrawResult result, string nonce) =>
        Of(slotId.ToString(CultureInfo.InvariantCulture), drawDate, drawTime, result.Number.ToString(CultureInfo.InvariantCulture), result.Ex, nonce);

    /// <summary>The commitment of the texts as they are, of the scheme before the chain.</summary>
    public static string Of(string slotId, string drawDate, string drawTime, string resultNo, string ex, string nonce) =>
        Wire.Digest(null, slotId, drawDate, drawTime, resultNo, ex, nonce);

    public static string Chained(string prev, long slotId, string drawDate, string drawTime, DrawResult result, string nonce) =>
        Chained(prev, slotId.ToString(CultureInfo.InvariantCulture), drawDate, drawTime, result.Number.ToString(CultureInfo.InvariantCulture), result.Ex, nonce);

    /// <summary>The chained commitment of the texts as they are.</summary>
    public static string Chained(string prev, string slotId, string drawDate, string drawTime, string resultNo, string ex, string nonce) =>
        Wire.Digest(prev, slotId, drawDate, drawTime, resultNo, ex, nonce);
}
