using System.Text.Json;
using Microsoft.AspNetCore.Http;

namespace Korvane.SocketIo;

/// <summary>The error answers of an Engine.IO endpoint (HTTP 400, or 403 for a refused handshake, with a code and a message).</summary>
internal sealed record EngineIoError(int Code, string Message, int Status = StatusCodes.Status400BadRequest)
{
    public static readonly EngineIoError UnknownTransport = new(0, "Transport unknown");
    public static readonly EngineIoError UnknownSession = new(1, "Session ID unknown");
    public static readonly EngineIoError BadHandshakeMethod = new(2, "Bad handshake method");
    public static readonly EngineIoError BadRequest = new(3, "Bad request");
    public static readonly EngineIoError Forbidden = new(4, "Forbidden", StatusCodes.Status403Forbidden);
    public static readonly EngineIoError UnsupportedProtocolVersion = new(5, "Unsupported protocol version");

    /// <summary>The answer's body.</summary>
    public string Json => JsonSerializer.Serialize(new Answer(Code, Message), SocketIoJson.Default.Answer);

    internal sealed record Answer(int code, string message);
}
