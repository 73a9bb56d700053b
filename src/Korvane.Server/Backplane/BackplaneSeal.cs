using System.Security.Cryptography;
using System.Text;

namespace Korvane.Server.Backplane;

/// <summary>
/// Proves that a backplane message was written by an instance that knows the shared secret: each message is its
/// HMAC-SHA256 tag followed by its body. Anyone who can publish on the Redis channel could otherwise announce any
/// result to every client. The key is taken from the secret and the channel's name, so a message published on one
/// channel is no message on another.
/// </summary>
internal sealed class BackplaneSeal
{
    public const int TagLength = HMACSHA256.HashSizeInBytes;

    private readonly byte[] _key;

    public BackplaneSeal(string secret, string channel) =>
        _key = HMACSHA256.HashData(Encoding.UTF8.GetBytes(secret), Encoding.UTF8.GetBytes("korvane backplane " + channel));

    /// <summary>The tag and the body, as published.</summary>
    public byte[] Seal(ReadOnlySpan<byte> body)
    {
        var message = new byte[TagLength + body.Length];
        body.CopyTo(message.AsSpan(TagLength));
        HMACSHA256.HashData(_key, body, message.AsSpan(0, TagLength));
        return message;
    }

    /// <summary>The body of a message whose tag is right; false for any other (compared in constant time).</summary>
    public bool TryOpen(ReadOnlyMemory<byte> message, out ReadOnlyMemory<byte> body)
    {
        body = default;
        if (message.Length < TagLength)
        {
            return false;
        }

        Span<byte> expected = stackalloc byte[TagLength];
        HMACSHA256.HashData(_key, message.Span[TagLength..], expected);
        if (!CryptographicOperations.FixedTimeEquals(expected, message.Span[..TagLength]))
        {
            return false;
        }

        body = message[TagLength..];
        return true;
    }
}
