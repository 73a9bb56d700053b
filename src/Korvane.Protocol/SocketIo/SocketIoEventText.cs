using System.Buffers;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Korvane.Protocol.SocketIo;

/// <summary>
/// The JSON of an EVENT or ACK packet: an array of the event's name (none for an ACK) and its arguments, with
/// non-ASCII text kept as it is, as the official peers write it.
/// </summary>
public static class SocketIoEventText
{
    /// <summary>How both sides write a packet's JSON: non-ASCII kept, the arguments' own JSON trusted as given.</summary>
    public static readonly JsonWriterOptions WriterOptions = new()
    {
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        SkipValidation = true,
    };

    /// <summary>
    /// The Engine.IO message of an EVENT on the default namespace with at most one argument, given as JSON text:
    /// <c>42["name",argument]</c>.
    /// </summary>
    public static string Event(string eventName, string? argumentJson)
    {
        ArgumentNullException.ThrowIfNull(eventName);
        var buffer = new ArrayBufferWriter<byte>(16 + eventName.Length + (argumentJson?.Length ?? 0));
        SocketIoPacketHeader.Write(buffer, SocketIoPacketType.Event, SocketIoPacketHeader.DefaultNamespace);
        using (var writer = new Utf8JsonWriter(buffer, WriterOptions))
        {
            writer.WriteStartArray();
            writer.WriteStringValue(eventName);
            if (argumentJson is not null)
            {
                writer.WriteRawValue(argumentJson, skipInputValidation: true);
            }

            writer.WriteEndArray();
        }

        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>
    /// The event name of an EVENT's data, the first element of its array; false when the data is no array or does
    /// not start with a readable string (one with an unpaired surrogate escape such as <c>"\ud800"</c> is valid
    /// JSON but no text).
    /// </summary>
    public static bool TryGetName(JsonElement data, out string name)
    {
        name = "";
        if (data.ValueKind != JsonValueKind.Array || data.GetArrayLength() == 0 || data[0].ValueKind != JsonValueKind.String)
        {
            return false;
        }

        try
        {
            name = data[0].GetString()!;
            return true;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }

    /// <summary>
    /// Reads an EVENT's data, a JSON array whose first element is the event name, into the name and each further
    /// element's exact JSON text.
    /// </summary>
    public static bool TryRead(string data, out string name, out IReadOnlyList<string> arguments)
    {
        name = "";
        arguments = [];
        try
        {
            using var document = JsonDocument.Parse(data);
            var root = document.RootElement;
            if (!TryGetName(root, out name))
            {
                return false;
            }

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
}
