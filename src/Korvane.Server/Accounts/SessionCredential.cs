using System.Buffers.Text;
using System.Security.Cryptography;

namespace Korvane.Server.Accounts;

/// <summary>
/// The random credential a sign-in hands out: 256 bits from the platform's secure generator, as base64url text.
/// The books keep only its SHA-256, so a copy of them opens no session.
/// </summary>
public static class SessionCredential
{
    private const int Bytes = 32;

    /// <summary>The length of a credential's text; anything else is not one.</summary>
    public const int TextLength = (Bytes * 4 + 2) / 3;

    public static string New() => Base64Url.EncodeToString(RandomNumberGenerator.GetBytes(Bytes));

    /// <summary>What the books keep of <paramref name="credential"/>.</summary>
    public static string HashOf(string credential) =>
        Convert.ToHexStringLower(SHA256.HashData(System.Text.Encoding.ASCII.GetBytes(credential)));

    /// <summary>Whether <paramref name="text"/> has the shape of a credential, before anything is looked up.</summary>
    public static bool IsWellFormed(string? text) =>
        text is { Length: TextLength } && Base64Url.IsValid(text, out var decoded) && decoded == Bytes;
}
