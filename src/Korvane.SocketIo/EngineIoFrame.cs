using System.Text;

namespace Korvane.SocketIo;

/// <summary>
/// One Engine.IO packet encoded for the wire. A frame is immutable, so a broadcast encodes it once,
/// frames it for a websocket once, and hands the same bytes to every session.
/// </summary>
public sealed partial class EngineIoFrame
{
    internal static readonly EngineIoFrame Close = FromPacket(EngineIoPacket.Close);
    internal static readonly EngineIoFrame Ping = FromPacket(EngineIoPacket.Ping);
    internal static readonly EngineIoFrame Noop = FromPacket(EngineIoPacket.Noop);

    private byte[]? _pollingBytes;
    private byte[]? _webSocketBytes;

    private EngineIoFrame(ReadOnlyMemory<byte> data, bool isBinary)
    {
        Data = data;
        IsBinary = isBinary;
        QueuedBytes = data.Length;
    }

    private EngineIoFrame(byte[] controlFrame)
    {
        _webSocketBytes = controlFrame;
        QueuedBytes = controlFrame.Length;
    }

    /// <summary>Websocket payload: the UTF-8 packet text (type digit first), or the raw bytes of a binary message.</summary>
    public ReadOnlyMemory<byte> Data { get; }

    public bool IsBinary { get; }

    /// <summary>A text message packet ("4" followed by the text).</summary>
    public static EngineIoFrame Message(string text) => FromPacket(EngineIoPacket.Message + text);

    /// <summary>A text message packet from the UTF-8 bytes of the whole packet, type digit "4" included.</summary>
    public static EngineIoFrame MessageFromUtf8(ReadOnlyMemory<byte> packetUtf8) => new(packetUtf8, false);

    /// <summary>A binary message packet.</summary>
    public static EngineIoFrame Binary(ReadOnlyMemory<byte> data) => new(data, true);

    internal static EngineIoFrame FromPacket(string packet) => new(Encoding.UTF8.GetBytes(packet), false);

    private static EngineIoFrame FromPacket(char type) => FromPacket(type.ToString());

    /// <summary>A websocket control frame (a pong) that takes its turn among the session's frames.</summary>
    internal static EngineIoFrame WebSocketControl(byte[] frame) => new(frame);

    /// <summary>What the frame counts toward the bytes waiting for a client: its payload, or a control frame whole.</summary>
    internal int QueuedBytes { get; }

    /// <summary>The whole websocket frame, header included, made on first use and shared from then on.</summary>
    internal ReadOnlyMemory<byte> WebSocketBytes => _webSocketBytes ??= EngineIoWebSocket.Frame(IsBinary, Data.Span);

    /// <summary>The frame as it travels in a polling body: text as is, binary as "b" and base64.</summary>
    internal ReadOnlyMemory<byte> PollingBytes => IsBinary ? _pollingBytes ??= EncodeBase64() : Data;

    private byte[] EncodeBase64()
    {
        var text = EngineIoPacket.Base64 + Convert.ToBase64String(Data.Span);
        return Encoding.ASCII.GetBytes(text);
    }
}
