namespace Korvane.Protocol.SocketIo;

/// <summary>
/// The Engine.IO v4 packets by their first character, and the fixed packets of the websocket upgrade. A text packet
/// is its type digit and its data; a binary one in a polling body is "b" and its base64.
/// </summary>
public static class EngineIoPacket
{
    /// <summary>The protocol version a client names in its query ("EIO").</summary>
    public const string Version = "4";

    public const char Open = '0';
    public const char Close = '1';
    public const char Ping = '2';
    public const char Pong = '3';
    public const char Message = '4';
    public const char Upgrade = '5';
    public const char Noop = '6';

    /// <summary>The first character of a binary packet in a polling body.</summary>
    public const char Base64 = 'b';

    /// <summary>A websocket's probe before it takes a polling session over, and the server's answer.</summary>
    public const string ProbePing = "2probe";

    public const string ProbePong = "3probe";

    /// <summary>Whether <paramref name="first"/> is the type digit of a text packet.</summary>
    public static bool IsType(char first) => first is >= Open and <= Noop;
}
