namespace Korvane.Client;

/// <summary>
/// The payload of the real-time event "ServerNotice": a line the server's operator sends every player of the room,
/// such as a stop for maintenance.
/// </summary>
public sealed class ServerNoticeResponse
{
    public string? roomId;
    public string? message;
}
