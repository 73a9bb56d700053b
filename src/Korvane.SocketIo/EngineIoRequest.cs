using System.Net;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.WebUtilities;

namespace Korvane.SocketIo;

/// <summary>
/// What the request that opened a session said about the client. It keeps the raw query string and
/// the header strings the request already holds, or the bytes of a head read straight off the
/// connection; the dictionaries are built on first use, so a session nobody asks about pays for no copies.
/// </summary>
public sealed class EngineIoRequest
{
    private readonly byte[]? _head;
    private readonly IPAddress? _remoteIp;
    private string? _queryString;
    private KeyValuePair<string, string>[]? _headers;
    private IReadOnlyDictionary<string, string>? _query;
    private IReadOnlyDictionary<string, string>? _headerMap;

    private EngineIoRequest(string? queryString, KeyValuePair<string, string>[]? headers, byte[]? head, IPAddress? remoteIp, DateTimeOffset issued)
    {
        _queryString = queryString;
        _headers = headers;
        _head = head;
        _remoteIp = remoteIp;
        Issued = issued;
    }

    /// <summary>Query parameters (the last value of a repeated one).</summary>
    public IReadOnlyDictionary<string, string> Query => _query ??= ParseQuery(_queryString ??= WebSocketUpgradeHead.Parse(_head!).QueryString);

    /// <summary>Request headers, names case-insensitive (values of a repeated header joined by ",").</summary>
    public IReadOnlyDictionary<string, string> Headers =>
        _headerMap ??= (_headers ??= WebSocketUpgradeHead.Parse(_head!).Headers).ToDictionary(p => p.Key, p => p.Value, StringComparer.OrdinalIgnoreCase);

    public string? RemoteAddress => _remoteIp?.ToString();

    public DateTimeOffset Issued { get; }

    internal static EngineIoRequest From(HttpContext context, DateTimeOffset issued)
    {
        var requestHeaders = context.Request.Headers;
        var headers = new KeyValuePair<string, string>[requestHeaders.Count];
        var i = 0;
        foreach (var (name, values) in requestHeaders)
        {
            // A single value is the request's own string, not a copy.
            headers[i++] = new(name, values.ToString());
        }

        return new EngineIoRequest(context.Request.QueryString.Value ?? "", headers, null, context.Connection.RemoteIpAddress, issued);
    }

    internal static EngineIoRequest From(WebSocketUpgradeHead head, IPAddress? remoteIp, DateTimeOffset issued) =>
        new(null, null, head.Raw, remoteIp, issued);

    private static Dictionary<string, string> ParseQuery(string queryString) =>
        QueryHelpers.ParseQuery(queryString).ToDictionary(p => p.Key, p => p.Value.Count > 0 ? p.Value[^1] ?? "" : "", StringComparer.Ordinal);
}
