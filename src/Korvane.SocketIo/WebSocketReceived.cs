namespace Korvane.SocketIo;

/// <summary>What <see cref="EngineIoWebSocket.ReceiveAsync"/> received.</summary>
internal enum WebSocketReceived
{
    Text,
    Binary,
    Ping,
    Close,
}
