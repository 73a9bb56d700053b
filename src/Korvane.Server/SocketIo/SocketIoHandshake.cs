using System.Text.Json;

namespace Korvane.Server.SocketIo;

/// <summary>What a client presented when it connected to a namespace.</summary>
public sealed class SocketIoHandshake
{
    internal SocketIoHandshake(JsonElement auth, EngineIoRequest request)
    {
        Auth = auth;
        Query = request.Query;
        Headers = request.Headers;
        RemoteAddress = request.RemoteAddress;
        Issued = request.Issued;
    }

    /// <summary>The CONNECT packet's payload; an empty object when the client sent none.</summary>
    public JsonElement Auth { get; }

    public IReadOnlyDictionary<string, string> Query { get; }

    public IReadOnlyDictionary<string, string> Headers { get; }

    public string? RemoteAddress { get; }

    public DateTimeOffset Issued { get; }
}
