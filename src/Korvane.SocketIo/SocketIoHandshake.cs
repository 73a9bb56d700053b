using System.Text.Json;

namespace Korvane.SocketIo;

/// <summary>What a client presented when it connected to a namespace.</summary>
public sealed class SocketIoHandshake
{
    private readonly EngineIoRequest _request;

    internal SocketIoHandshake(JsonElement auth, EngineIoRequest request)
    {
        Auth = auth;
        _request = request;
    }

    /// <summary>The CONNECT packet's payload; an empty object when the client sent none.</summary>
    public JsonElement Auth { get; }

    /// <summary>The query of the request that opened the session (the last value of a repeated parameter).</summary>
    public IReadOnlyDictionary<string, string> Query => _request.Query;

    /// <summary>The headers of the request that opened the session, names case-insensitive.</summary>
    public IReadOnlyDictionary<string, string> Headers => _request.Headers;

    public string? RemoteAddress => _request.RemoteAddress;

    public DateTimeOffset Issued => _request.Issued;
}
