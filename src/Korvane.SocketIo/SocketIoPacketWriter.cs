using System.Buffers;
using System.Diagnostics.CodeAnalysis;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

namespace Korvane.SocketIo;

/// <summary>
/// Encodes the packets the server sends, each into Engine.IO frames: the packet, then one frame per
/// binary attachment. Arguments: a <see cref="JsonElement"/> is written as its exact raw text, a
/// <c>byte[]</c> or <see cref="ReadOnlyMemory{T}"/> of bytes becomes an attachment behind a
/// placeholder, anything else is serialized with System.Text.Json (default naming, non-ASCII kept).
/// </summary>
internal static class SocketIoPacketWriter
{
    private static readonly JsonSerializerOptions Json = new()
    {
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        TypeInfoResolver = Resolver(),
    };

    public static EngineIoFrame Connect(string nsp, string socketId) =>
        Frame(SocketIoPacketType.Connect, nsp, "{\"sid\":" + JsonSerializer.Serialize(socketId, Json.GetTypeInfo(typeof(string))) + "}");

    public static EngineIoFrame ConnectError(string nsp, string message) =>
        Frame(SocketIoPacketType.ConnectError, nsp, "{\"message\":" + JsonSerializer.Serialize(message, Json.GetTypeInfo(typeof(string))) + "}");

    public static EngineIoFrame Disconnect(string nsp) => Frame(SocketIoPacketType.Disconnect, nsp, "");

    public static EngineIoFrame[] Event(string nsp, string eventName, object?[] args, long? ackId = null) =>
        Encode(SocketIoPacketType.Event, nsp, ackId, eventName, args);

    public static EngineIoFrame[] Ack(string nsp, long ackId, object?[] args) =>
        Encode(SocketIoPacketType.Ack, nsp, ackId, null, args);

    private static EngineIoFrame Frame(SocketIoPacketType type, string nsp, string json)
    {
        var buffer = new ArrayBufferWriter<byte>(8 + json.Length);
        SocketIoPacketHeader.Write(buffer, type, nsp);
        Encoding.UTF8.GetBytes(json, buffer);
        return EngineIoFrame.MessageFromUtf8(buffer.WrittenMemory);
    }

    private static EngineIoFrame[] Encode(SocketIoPacketType type, string nsp, long? ackId, string? eventName, object?[] args)
    {
        var attachments = new List<ReadOnlyMemory<byte>>();
        foreach (var arg in args)
        {
            if (AsBinary(arg) is { } binary)
            {
                attachments.Add(binary);
            }
        }

        if (attachments.Count > 0)
        {
            type = type == SocketIoPacketType.Event ? SocketIoPacketType.BinaryEvent : SocketIoPacketType.BinaryAck;
        }

        var buffer = new ArrayBufferWriter<byte>(128);
        SocketIoPacketHeader.Write(buffer, type, nsp, attachments.Count, ackId);
        using (var writer = new Utf8JsonWriter(buffer, SocketIoEventText.WriterOptions))
        {
            writer.WriteStartArray();
            if (eventName is not null)
            {
                writer.WriteStringValue(eventName);
            }

            var placeholder = 0;
            foreach (var arg in args)
            {
                WriteArgument(writer, arg, ref placeholder);
            }

            writer.WriteEndArray();
        }

        var frames = new EngineIoFrame[1 + attachments.Count];
        frames[0] = EngineIoFrame.MessageFromUtf8(buffer.WrittenMemory);
        for (var i = 0; i < attachments.Count; i++)
        {
            frames[i + 1] = EngineIoFrame.Binary(attachments[i]);
        }

        return frames;
    }

    private static void WriteArgument(Utf8JsonWriter writer, object? arg, ref int placeholder)
    {
        switch (arg)
        {
            case null:
                writer.WriteNullValue();
                break;
            case JsonElement { ValueKind: JsonValueKind.Undefined }:
                writer.WriteNullValue();
                break;
            case JsonElement element:
                writer.WriteRawValue(element.GetRawText(), skipInputValidation: true);
                break;
            case byte[] or ReadOnlyMemory<byte>:
                writer.WriteStartObject();
                writer.WriteBoolean("_placeholder", true);
                writer.WriteNumber("num", placeholder++);
                writer.WriteEndObject();
                break;
            default:
                JsonSerializer.Serialize(writer, arg, Json.GetTypeInfo(arg.GetType()));
                break;
        }
    }

    private static ReadOnlyMemory<byte>? AsBinary(object? arg)
    {
        // Spelled out: a bare null here would turn into an empty memory through byte[]'s conversion.
        ReadOnlyMemory<byte>? none = null;
        return arg switch
        {
            byte[] bytes => new ReadOnlyMemory<byte>(bytes),
            ReadOnlyMemory<byte> memory => memory,
            _ => none,
        };
    }

    /// <summary>
    /// The library's own shapes and plain values are generated at build time (<see cref="SocketIoJson"/>). Any other
    /// argument (an embedding program's or a test's object) needs the reflection-based serializer, which a trimmed or ahead-of-time compiled build switches off;
    /// there the switch reads false and the trimmer drops that branch.
    /// </summary>
    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "Reached only where reflection-based serialization is on.")]
    [UnconditionalSuppressMessage("AOT", "IL3050", Justification = "Reached only where reflection-based serialization is on.")]
    private static IJsonTypeInfoResolver Resolver() =>
        JsonSerializer.IsReflectionEnabledByDefault
            ? JsonTypeInfoResolver.Combine(SocketIoJson.Default, new DefaultJsonTypeInfoResolver())
            : SocketIoJson.Default;
}
