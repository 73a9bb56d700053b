namespace Korvane.Client;

/// <summary>
/// The payload the client sends on the real-time channel, and that of the received "NewLogin"
/// (whose `message` carries a <see cref="Response"/> as JSON text).
/// </summary>
public sealed class RoomData
{
    public string? roomId;
    public string? message;
}
