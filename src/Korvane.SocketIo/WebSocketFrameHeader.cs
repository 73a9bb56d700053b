using System.Buffers;
using System.Buffers.Binary;
using System.Net.WebSockets;

namespace Korvane.SocketIo;

/// <summary>The header of one frame from a client (RFC 6455 5.2): its opcode, whether it ends its message, its payload's length and mask.</summary>
internal readonly record struct WebSocketFrameHeader(byte Opcode, bool Final, long Length, int Mask, int Size)
{
    /// <summary>The longest header: 2 bytes, a 64-bit length and the mask.</summary>
    private const int MaxSize = 14;

    /// <summary>
    /// Decodes the header at the start of <paramref name="buffer"/>; false while it is incomplete.
    /// A header that breaks the rules fails as soon as its bytes show it.
    /// </summary>
    /// <exception cref="WebSocketFailedException">Reserved bits set (no extension was agreed), an unmasked frame, or a 64-bit length with its top bit set.</exception>
    public static bool TryRead(in ReadOnlySequence<byte> buffer, out WebSocketFrameHeader header)
    {
        header = default;
        Span<byte> bytes = stackalloc byte[MaxSize];
        var available = (int)Math.Min(buffer.Length, MaxSize);
        if (available < 2)
        {
            return false;
        }

        buffer.Slice(0, available).CopyTo(bytes);
        var first = bytes[0];
        var second = bytes[1];
        if ((first & 0x70) != 0 || (second & 0x80) == 0)
        {
            throw new WebSocketFailedException(WebSocketCloseStatus.ProtocolError);
        }

        var length = (long)(second & 0x7F);
        var size = length switch
        {
            126 => 8,
            127 => 14,
            _ => 6,
        };
        if (available < size)
        {
            return false;
        }

        if (size == 8)
        {
            length = BinaryPrimitives.ReadUInt16BigEndian(bytes[2..]);
        }
        else if (size == 14)
        {
            // The most significant bit must be 0.
            length = BinaryPrimitives.ReadInt64BigEndian(bytes[2..]);
            if (length < 0)
            {
                throw new WebSocketFailedException(WebSocketCloseStatus.ProtocolError);
            }
        }

        header = new WebSocketFrameHeader(
            Opcode: (byte)(first & 0x0F),
            Final: (first & 0x80) != 0,
            Length: length,
            Mask: BinaryPrimitives.ReadInt32LittleEndian(bytes[(size - 4)..]),
            Size: size);
        return true;
    }
}
