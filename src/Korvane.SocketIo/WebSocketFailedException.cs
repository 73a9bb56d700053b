using System.Net.WebSockets;

namespace Korvane.SocketIo;

/// <summary>
/// The client broke the protocol, or sent a message over the payload limit: the connection fails with
/// a close frame of <see cref="Status"/> (RFC 6455 7.1.7).
/// </summary>
internal sealed class WebSocketFailedException(WebSocketCloseStatus status)
    : Exception($"The websocket fails with status {(int)status}.")
{
    public WebSocketCloseStatus Status { get; } = status;
}
