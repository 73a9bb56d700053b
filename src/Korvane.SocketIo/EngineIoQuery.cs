using Microsoft.AspNetCore.WebUtilities;

namespace Korvane.SocketIo;

/// <summary>
/// What a request to an Engine.IO endpoint asks for in its query: protocol version 4, a transport
/// ("polling" or "websocket") and, unless it opens a session, the session's id. The one reader of
/// these rules, for requests through the HTTP stack and upgrades read off a connection alike.
/// </summary>
internal readonly record struct EngineIoQuery(EngineIoError? Error, bool IsWebSocket, string? Sid)
{
    /// <summary>Reads a query string ("?" first, or empty); <see cref="Error"/> is the answer to a query the endpoint does not take.</summary>
    public static EngineIoQuery Read(string? queryString)
    {
        var query = QueryHelpers.ParseQuery(queryString);
        if (query.GetValueOrDefault("EIO") != EngineIoPacket.Version)
        {
            return new(EngineIoError.UnsupportedProtocolVersion, false, null);
        }

        var transport = query.GetValueOrDefault("transport");
        if (transport != "polling" && transport != "websocket")
        {
            return new(EngineIoError.UnknownTransport, false, null);
        }

        // A repeated sid arrives joined by ",", which no session id holds.
        return new(null, transport == "websocket", query.TryGetValue("sid", out var sid) ? sid.ToString() : null);
    }
}
