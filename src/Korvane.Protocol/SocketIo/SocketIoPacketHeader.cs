using System.Buffers;
using System.Globalization;
using System.Text;

namespace Korvane.Protocol.SocketIo;

/// <summary>
/// What precedes a Socket.IO v5 packet's JSON, <c>&lt;type&gt;[&lt;attachments&gt;-][&lt;namespace&gt;,][&lt;ack id&gt;]</c>,
/// and where the JSON starts. The namespace is "/" when the packet names none.
/// </summary>
public readonly record struct SocketIoPacketHeader(SocketIoPacketType Type, string Namespace, int Attachments, long? AckId, int DataStart)
{
    public const string DefaultNamespace = "/";

    /// <summary>
    /// More placeholders than this in one packet is taken as an attack, not a message. The attachments'
    /// total size is held to the payload limit as they arrive.
    /// </summary>
    public const int MaxAttachments = 1000;

    /// <summary>The Engine.IO messages that connect a client to the default namespace and leave it.</summary>
    public const string ConnectDefault = "40";

    public const string DisconnectDefault = "41";

    /// <summary>Reads the header of a packet (the Engine.IO message's text after its "4"); false when it is malformed.</summary>
    public static bool TryParse(string text, out SocketIoPacketHeader header)
    {
        header = default;
        if (text.Length == 0 || text[0] is < '0' or > '6')
        {
            return false;
        }

        var type = (SocketIoPacketType)(text[0] - '0');
        var i = 1;
        var attachments = 0;
        if (type is SocketIoPacketType.BinaryEvent or SocketIoPacketType.BinaryAck)
        {
            var start = i;
            i = SkipDigits(text, i);
            if (i == start || i >= text.Length || text[i] != '-'
                || !int.TryParse(text.AsSpan(start, i - start), NumberStyles.None, CultureInfo.InvariantCulture, out attachments)
                || attachments > MaxAttachments)
            {
                return false;
            }

            i++;
        }

        var nsp = DefaultNamespace;
        if (i < text.Length && text[i] == '/')
        {
            var comma = text.IndexOf(',', i);
            var end = comma < 0 ? text.Length : comma;
            nsp = text[i..end];
            i = comma < 0 ? end : end + 1;
        }

        long? ackId = null;
        var digits = i;
        i = SkipDigits(text, i);
        if (i > digits)
        {
            if (!long.TryParse(text.AsSpan(digits, i - digits), NumberStyles.None, CultureInfo.InvariantCulture, out var id))
            {
                return false;
            }

            ackId = id;
        }

        header = new SocketIoPacketHeader(type, nsp, attachments, ackId, i);
        return true;
    }

    /// <summary>
    /// Writes the Engine.IO message's "4" and a packet's header as UTF-8, straight into <paramref name="buffer"/>:
    /// the JSON follows it.
    /// </summary>
    public static void Write(IBufferWriter<byte> buffer, SocketIoPacketType type, string nsp, int attachments = 0, long? ackId = null)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        ArgumentNullException.ThrowIfNull(nsp);
        var start = buffer.GetSpan(2);
        start[0] = (byte)EngineIoPacket.Message;
        start[1] = (byte)('0' + (int)type);
        buffer.Advance(2);
        if (attachments > 0)
        {
            WriteNumber(buffer, attachments);
            WriteByte(buffer, (byte)'-');
        }

        if (nsp != DefaultNamespace)
        {
            Encoding.UTF8.GetBytes(nsp, buffer);
            WriteByte(buffer, (byte)',');
        }

        if (ackId is { } id)
        {
            WriteNumber(buffer, id);
        }
    }

    private static int SkipDigits(string text, int i)
    {
        while (i < text.Length && char.IsAsciiDigit(text[i]))
        {
            i++;
        }

        return i;
    }

    private static void WriteNumber(IBufferWriter<byte> buffer, long value)
    {
        var span = buffer.GetSpan(20);
        value.TryFormat(span, out var written, default, CultureInfo.InvariantCulture);
        buffer.Advance(written);
    }

    private static void WriteByte(IBufferWriter<byte> buffer, byte value)
    {
        buffer.GetSpan(1)[0] = value;
        buffer.Advance(1);
    }
}
