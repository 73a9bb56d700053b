using System.Buffers.Binary;

namespace Korvane.Bench.SocketIoScale.Players;

/// <summary>
/// The client's side of websocket framing, as small as the game's channel needs: unmasked frames from the server
/// taken out of whatever a read brought (a partial one kept for the next read, fragments joined), masked frames to
/// it. Holds no memory while nothing is partial.
/// </summary>
public struct WebSocketFrames
{
    public const byte Continuation = 0x0;
    public const byte Text = 0x1;
    public const byte Binary = 0x2;
    public const byte Close = 0x8;
    public const byte Ping = 0x9;
    public const byte Pong = 0xA;

    private byte[]? _kept;
    private byte[]? _fragments;
    private int _fragmentsLength;
    private byte _fragmentsOpcode;

    /// <summary>Bytes kept from the last read (a frame not yet whole).</summary>
    public readonly int Kept => _kept?.Length ?? 0;

    public void Keep(ReadOnlySpan<byte> rest) => _kept = rest.IsEmpty ? null : rest.ToArray();

    /// <summary>Copies the kept bytes to the start of <paramref name="buffer"/> and lets them go; their count.</summary>
    public int TakeKept(byte[] buffer)
    {
        var kept = _kept;
        _kept = null;
        kept?.CopyTo(buffer, 0);
        return kept?.Length ?? 0;
    }

    /// <summary>Whether <paramref name="data"/> starts with a whole frame.</summary>
    public static bool WholeFrameIn(ReadOnlySpan<byte> data) => TryHeader(data, out var header, out var length) && data.Length - header >= length;

    /// <summary>
    /// The next whole message of <paramref name="data"/> (a control frame, or a data message with its fragments
    /// joined), moving <paramref name="data"/> past it; false when what is left is not a whole frame.
    /// </summary>
    public bool TryNextMessage(ref ReadOnlySpan<byte> data, out byte opcode, out ReadOnlySpan<byte> payload)
    {
        while (TryHeader(data, out var header, out var length) && data.Length - header >= length)
        {
            var final = (data[0] & 0x80) != 0;
            opcode = (byte)(data[0] & 0x0F);
            payload = data.Slice(header, (int)length);
            data = data[(header + (int)length)..];
            if (opcode >= Close || (final && opcode != Continuation && _fragments is null))
            {
                return true;
            }

            if (opcode != Continuation)
            {
                _fragmentsOpcode = opcode;
                _fragmentsLength = 0;
            }
            else if (_fragments is null)
            {
                throw new InvalidDataException("a continuation frame with no message to continue");
            }

            Append(payload);
            if (final)
            {
                opcode = _fragmentsOpcode;
                payload = _fragments.AsSpan(0, _fragmentsLength);
                _fragments = null;
                return true;
            }
        }

        opcode = 0;
        payload = default;
        return false;
    }

    /// <summary>A masked client frame, whole in one message.</summary>
    public static byte[] Masked(byte opcode, ReadOnlySpan<byte> payload)
    {
        var lengthBytes = payload.Length <= 125 ? 0 : payload.Length <= ushort.MaxValue ? 2 : 8;
        var frame = new byte[2 + lengthBytes + 4 + payload.Length];
        frame[0] = (byte)(0x80 | opcode);
        switch (lengthBytes)
        {
            case 0:
                frame[1] = (byte)(0x80 | payload.Length);
                break;
            case 2:
                frame[1] = 0x80 | 126;
                BinaryPrimitives.WriteUInt16BigEndian(frame.AsSpan(2), (ushort)payload.Length);
                break;
            default:
                frame[1] = 0x80 | 127;
                BinaryPrimitives.WriteUInt64BigEndian(frame.AsSpan(2), (ulong)payload.Length);
                break;
        }

        var mask = frame.AsSpan(2 + lengthBytes, 4);
        Random.Shared.NextBytes(mask);
        var body = frame.AsSpan(6 + lengthBytes);
        for (var i = 0; i < payload.Length; i++)
        {
            body[i] = (byte)(payload[i] ^ mask[i & 3]);
        }

        return frame;
    }

    private static bool TryHeader(ReadOnlySpan<byte> data, out int header, out long length)
    {
        header = 2;
        length = 0;
        if (data.Length < 2)
        {
            return false;
        }

        if ((data[1] & 0x80) != 0)
        {
            throw new InvalidDataException("the server masked a frame");
        }

        length = data[1] & 0x7F;
        if (length == 126)
        {
            header = 4;
            length = data.Length < 4 ? 0 : BinaryPrimitives.ReadUInt16BigEndian(data[2..]);
        }
        else if (length == 127)
        {
            header = 10;
            length = data.Length < 10 ? 0 : (long)BinaryPrimitives.ReadUInt64BigEndian(data[2..]);
            if (length > int.MaxValue)
            {
                throw new InvalidDataException("a frame too long for the game's channel");
            }
        }

        return data.Length >= header;
    }

    private void Append(ReadOnlySpan<byte> part)
    {
        var needed = _fragmentsLength + part.Length;
        if (_fragments is null || _fragments.Length < needed)
        {
            var grown = new byte[Math.Max(needed, 2 * (_fragments?.Length ?? 256))];
            _fragments?.AsSpan(0, _fragmentsLength).CopyTo(grown);
            _fragments = grown;
        }

        part.CopyTo(_fragments.AsSpan(_fragmentsLength));
        _fragmentsLength = needed;
    }
}
