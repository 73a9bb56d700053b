namespace Korvane.Server.SocketIo;

/// <summary>What the request that opened a session said about the client.</summary>
public sealed class EngineIoRequest
{
    public EngineIoRequest(
        IReadOnlyDictionary<string, string> query,
        IReadOnlyDictionary<string, string> headers,
        string? remoteAddress,
        DateTimeOffset issued)
    {
        Query = query;
        Headers = headers;
        RemoteAddress = remoteAddress;
        Issued = issued;
    }

    /// <summary>Query parameters (the last value of a repeated one).</summary>
    public IReadOnlyDictionary<string, string> Query { get; }

    /// <summary>Request headers, names case-insensitive (values of a repeated header joined by ",").</summary>
    public IReadOnlyDictionary<string, string> Headers { get; }

    public string? RemoteAddress { get; }

    public DateTimeOffset Issued { get; }
}
