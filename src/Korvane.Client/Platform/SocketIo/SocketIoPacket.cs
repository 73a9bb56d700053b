using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Korvane.Client.Platform.SocketIo;

internal enum SocketIoPacketType
{
    Connect = 0,
    Disconnect = 1,
    Event = 2,
    Ack = 3,
    ConnectError = 4,
    BinaryEvent = 5,
    BinaryAck = 6,
}

/// <summary>
/// One Socket.IO packet as carried in an Engine.IO message: <c>type[attachments-][nsp,][ackId][json]</c>.
/// The namespace is "/" when the packet names none.
/// </summary>
internal readonly record struct SocketIoPacket(SocketIoPacketType Type, string Namespace, int Attachments, long? AckId, string Data)
{
    public static bool TryParse(string text, out SocketIoPacket packet)
    {
        packet = default;
        if (text.Length == 0 || text[0] < '0' || text[0] > '6')
        {
            return false;
        }

        var type = (SocketIoPacketType)(text[0] - '0');
        var i = 1;
        var attachments = 0;
        if (type is SocketIoPacketType.BinaryEvent or SocketIoPacketType.BinaryAck)
        {
            var dash = text.IndexOf('-', i);
            if (dash < 0 || !int.TryParse(text.AsSpan(i, dash - i), System.Globalization.NumberStyles.None, null, out attachments))
            {
                return false;
            }

            i = dash + 1;
        }

        var nsp = "/";
        if (i < text.Length && text[i] == '/')
        {
            var comma = text.IndexOf(',', i);
            var end = comma < 0 ? text.Length : comma;
            nsp = text[i..end];
            i = comma < 0 ? end : comma + 1;
        }

        var digitsStart = i;
        while (i < text.Length && char.IsAsciiDigit(text[i]))
        {
            i++;
        }

        long? ackId = null;
        if (i > digitsStart)
        {
            if (!long.TryParse(text.AsSpan(digitsStart, i - digitsStart), System.Globalization.NumberStyles.None, null, out var id))
            {
                return false;
            }

            ackId = id;
        }

        packet = new SocketIoPacket(type, nsp, attachments, ackId, text[i..]);
        return true;
    }

    /// <summary>
    /// Reads an EVENT's data, a JSON array whose first element is the event name, into the name and each further
    /// element's exact JSON text.
    /// </summary>
    public static bool TryReadEvent(string data, out string name, out IReadOnlyList<string> arguments)
    {
        name = "";
        arguments = [];
        try
        {
            using var document = JsonDocument.Parse(data);
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Array || root.GetArrayLength() == 0 || root[0].ValueKind != JsonValueKind.String)
            {
                return false;
            }

            name = root[0].GetString()!;
            var rest = new List<string>(root.GetArrayLength() - 1);
            foreach (var element in root.EnumerateArray().Skip(1))
            {
                rest.Add(element.GetRawText());
            }

            arguments = rest;
            return true;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    /// <summary>The Engine.IO message of an EVENT on the default namespace: <c>42["name",argument]</c>.</summary>
    public static string EncodeEvent(string eventName, string? argumentJson)
    {
        var text = new StringBuilder("42[\"");
        text.Append(JsonEncodedText.Encode(eventName, JavaScriptEncoder.UnsafeRelaxedJsonEscaping).Value);
        text.Append('"');
        if (argumentJson is not null)
        {
            text.Append(',').Append(argumentJson);
        }

        return text.Append(']').ToString();
    }
}
