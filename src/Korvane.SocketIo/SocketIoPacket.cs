using System.Diagnostics.CodeAnalysis;
using System.Text.Json;

namespace Korvane.SocketIo;

/// <summary>
/// A decoded Socket.IO v5 packet: <c>&lt;type&gt;[&lt;attachments&gt;-][&lt;namespace&gt;,][&lt;ack id&gt;][&lt;JSON&gt;]</c>.
/// </summary>
internal sealed record SocketIoPacket(SocketIoPacketType Type, string Namespace, long? AckId, int Attachments, JsonElement? Data)
{
    /// <summary>
    /// More placeholders than this in one packet is taken as an attack, not a message. The attachments'
    /// total size is held to the payload limit as they arrive.
    /// </summary>
    public const int MaxAttachments = 1000;

    private static readonly string[] ReservedEvents =
        ["connect", "connect_error", "disconnect", "disconnecting", "newListener", "removeListener"];

    /// <summary>Decodes a packet a client sent; null when it is malformed.</summary>
    public static SocketIoPacket? Parse(string text)
    {
        if (text.Length == 0 || text[0] is < '0' or > '6')
        {
            return null;
        }

        var type = (SocketIoPacketType)(text[0] - '0');
        var i = 1;
        var attachments = 0;
        if (type is SocketIoPacketType.BinaryEvent or SocketIoPacketType.BinaryAck)
        {
            var start = i;
            while (i < text.Length && char.IsAsciiDigit(text[i]))
            {
                i++;
            }

            if (i == start || i >= text.Length || text[i] != '-'
                || !int.TryParse(text.AsSpan(start, i - start), out attachments) || attachments > MaxAttachments)
            {
                return null;
            }

            i++;
        }

        var nsp = "/";
        if (i < text.Length && text[i] == '/')
        {
            var comma = text.IndexOf(',', i);
            var end = comma < 0 ? text.Length : comma;
            nsp = text[i..end];
            i = comma < 0 ? end : end + 1;
        }

        long? ackId = null;
        if (i < text.Length && char.IsAsciiDigit(text[i]))
        {
            var start = i;
            while (i < text.Length && char.IsAsciiDigit(text[i]))
            {
                i++;
            }

            if (!long.TryParse(text.AsSpan(start, i - start), out var id))
            {
                return null;
            }

            ackId = id;
        }

        JsonElement? data = null;
        if (i < text.Length)
        {
            try
            {
                using var document = JsonDocument.Parse(text.AsMemory(i));
                data = document.RootElement.Clone();
            }
            catch (JsonException)
            {
                return null;
            }
        }

        var packet = new SocketIoPacket(type, nsp, ackId, attachments, data);
        return packet.IsValid() ? packet : null;
    }

    /// <summary>
    /// A JSON string's text; false when it holds an unpaired surrogate escape such as <c>"\ud800"</c>,
    /// which is valid JSON but no text a .NET string can be read as.
    /// </summary>
    public static bool TryGetText(JsonElement element, [NotNullWhen(true)] out string? text)
    {
        try
        {
            text = element.GetString();
        }
        catch (InvalidOperationException)
        {
            text = null;
        }

        return text is not null;
    }

    private bool IsValid() => Type switch
    {
        SocketIoPacketType.Connect => Data is null || Data.Value.ValueKind == JsonValueKind.Object,
        SocketIoPacketType.Disconnect => Data is null,
        SocketIoPacketType.Event or SocketIoPacketType.BinaryEvent => Data is { ValueKind: JsonValueKind.Array } array
            && array.GetArrayLength() > 0
            && array[0].ValueKind == JsonValueKind.String
            && !ReservedEvents.Any(array[0].ValueEquals),
        SocketIoPacketType.Ack or SocketIoPacketType.BinaryAck => AckId is not null && Data is { ValueKind: JsonValueKind.Array },
        _ => false,
    };
}
