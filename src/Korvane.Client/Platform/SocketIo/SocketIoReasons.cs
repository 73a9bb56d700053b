namespace Korvane.Client.Platform.SocketIo;

/// <summary>The reasons a connection ends, as the "disconnect" event reports them.</summary>
internal static class SocketIoReasons
{
    public const string TransportClose = "transport close";
    public const string TransportError = "transport error";
    public const string ServerDisconnect = "io server disconnect";
    public const string ClientDisconnect = "io client disconnect";
    public const string PingTimeout = "ping timeout";
    public const string ConnectTimeout = "timeout";
    public const string ConnectRefused = "connect error";
}
