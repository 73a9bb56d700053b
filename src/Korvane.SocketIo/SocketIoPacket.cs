/*
 * Turns a client's packet text into a checked record: the header parser reads the front, the
 * remainder is parsed as one JSON value, and IsValid holds that value against the packet type. Bad
 * headers, bad JSON and wrong shapes all come back as null.
 */
using System.Text.Json;

namespace Korvane.SocketIo;

/// <summary>
/// A Socket.IO v5 packet a client sent, decoded: its header (<see cref="SocketIoPacketHeader"/>) and its JSON.
/// </summary>
internal sealed record SocketIoPacket(SocketIoPacketType Type, string Namespace, long? AckId, int Attachments, JsonElement? Data)
{
    private static readonly string[] ReservedEvents =
        ["connect", "connect_error", "disconnect", "disconnecting", "newListener", "removeListener"];

    /// <summary>Decodes a packet a client sent; null when it is malformed or not one a client may send.</summary>
    public static SocketIoPacket? Parse(string text)
    {
        if (!SocketIoPacketHeader.TryParse(text, out var header))
        {
            return null;
        }

        // Stays null only when no text follows the header; a literal JSON null becomes an element
        // of kind Null, which IsValid refuses for each type.
        JsonElement? data = null;
        if (header.DataStart < text.Length)
        {
            try
            {
                using var document = JsonDocument.Parse(text.AsMemory(header.DataStart));
                // The clone outlives the document, whose pooled memory is released when the using
                // scope ends.
                data = document.RootElement.Clone();
            }
            catch (JsonException)
            {
                return null;
            }
        }

        var packet = new SocketIoPacket(header.Type, header.Namespace, header.AckId, header.Attachments, data);
        return packet.IsValid() ? packet : null;
    }

    /// <summary>
    /// For events, ["chat",1] passes, while [], [1] and ["connect"] fail; ConnectError falls to the
    /// last arm.
    /// </summary>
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
