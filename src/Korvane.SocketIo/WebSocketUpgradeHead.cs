using System.Buffers;
using System.Text;

namespace Korvane.SocketIo;

/// <summary>
/// The head of an HTTP/1.1 request that opens a connection, read only as far as telling whether it
/// is a plain websocket upgrade. Anything unusual (another method or version, a body, folded or
/// non-ASCII header lines, a head over <see cref="MaxLength"/> bytes) is not one, and goes to the
/// HTTP stack as it came.
/// </summary>
internal sealed class WebSocketUpgradeHead
{
    /// <summary>Longest head taken here; a longer one is the HTTP stack's to judge.</summary>
    public const int MaxLength = 8 * 1024;

    private static ReadOnlySpan<byte> Get => "GET "u8;

    private static ReadOnlySpan<byte> HeadEnd => "\r\n\r\n"u8;

    private WebSocketUpgradeHead(string path, string queryString, KeyValuePair<string, string>[] headers, string key, byte[] raw)
    {
        Path = path;
        QueryString = queryString;
        Headers = headers;
        Key = key;
        Raw = raw;
    }

    /// <summary>The request target's path, as sent.</summary>
    public string Path { get; }

    /// <summary>The query, "?" included ("" when there is none).</summary>
    public string QueryString { get; }

    /// <summary>Header names and values as sent; the values of a repeated header joined by ",".</summary>
    public KeyValuePair<string, string>[] Headers { get; }

    /// <summary>The client's Sec-WebSocket-Key.</summary>
    public string Key { get; }

    /// <summary>The head as it came, the blank line included.</summary>
    public byte[] Raw { get; }

    /// <summary>Reads again a head that <see cref="TryRead"/> took as an upgrade.</summary>
    public static WebSocketUpgradeHead Parse(byte[] raw) =>
        TryRead(new ReadOnlySequence<byte>(raw), _ => true, out var head) == HeadStatus.Upgrade
            ? head!
            : throw new ArgumentException("Not an upgrade head.", nameof(raw));

    /// <summary>
    /// What the bytes received so far say: <see cref="HeadStatus.NeedMore"/> when the head may still
    /// turn out to be an upgrade, <see cref="HeadStatus.Upgrade"/> (with the head) when it is one,
    /// <see cref="HeadStatus.Other"/> as soon as it cannot be. <paramref name="paths"/> tells whether
    /// a request path is served here, so that other requests are handed on without waiting for their headers.
    /// </summary>
    public static HeadStatus TryRead(in ReadOnlySequence<byte> received, Func<string, bool> paths, out WebSocketUpgradeHead? head)
    {
        head = null;

        // Anything but a GET (a polling POST and its body) is told apart before a byte is copied.
        Span<byte> start = stackalloc byte[Get.Length];
        var prefix = (int)Math.Min(received.Length, Get.Length);
        received.Slice(0, prefix).CopyTo(start);
        if (!start[..prefix].SequenceEqual(Get[..prefix]))
        {
            return HeadStatus.Other;
        }

        var available = (int)Math.Min(received.Length, MaxLength);
        Span<byte> bytes = available <= 1024 ? stackalloc byte[available] : new byte[available];
        received.Slice(0, available).CopyTo(bytes);

        var lineEnd = bytes.IndexOf("\r\n"u8);
        if (lineEnd < 0)
        {
            return available < MaxLength ? HeadStatus.NeedMore : HeadStatus.Other;
        }

        if (!TryReadTarget(bytes[..lineEnd], out var path, out var queryString) || !paths(path))
        {
            return HeadStatus.Other;
        }

        var end = bytes.IndexOf(HeadEnd);
        if (end < 0)
        {
            return available < MaxLength ? HeadStatus.NeedMore : HeadStatus.Other;
        }

        var headers = ReadHeaders(bytes[(lineEnd + 2)..(end + 2)]);
        if (headers is null || !IsUpgrade(headers, out var key))
        {
            return HeadStatus.Other;
        }

        head = new WebSocketUpgradeHead(path, queryString, headers, key, bytes[..(end + HeadEnd.Length)].ToArray());
        return HeadStatus.Upgrade;
    }

    /// <summary>"GET target HTTP/1.1", the target in origin form.</summary>
    private static bool TryReadTarget(ReadOnlySpan<byte> line, out string path, out string queryString)
    {
        path = queryString = "";
        var rest = line[Get.Length..];
        var space = rest.IndexOf((byte)' ');
        if (space <= 0 || !rest[(space + 1)..].SequenceEqual("HTTP/1.1"u8))
        {
            return false;
        }

        var target = rest[..space];
        if (target[0] != (byte)'/' || !IsVisibleAscii(target))
        {
            return false;
        }

        var question = target.IndexOf((byte)'?');
        path = Encoding.ASCII.GetString(question < 0 ? target : target[..question]);
        queryString = question < 0 ? "" : Encoding.ASCII.GetString(target[question..]);
        return true;
    }

    /// <summary>The header lines (each ending in CRLF), or null when one is malformed.</summary>
    private static KeyValuePair<string, string>[]? ReadHeaders(ReadOnlySpan<byte> lines)
    {
        var headers = new List<KeyValuePair<string, string>>(12);
        while (lines.Length > 0)
        {
            var end = lines.IndexOf("\r\n"u8);
            var line = lines[..end];
            lines = lines[(end + 2)..];
            var colon = line.IndexOf((byte)':');
            if (colon <= 0 || !IsToken(line[..colon]))
            {
                return null;
            }

            var value = line[(colon + 1)..].Trim(" \t"u8);
            if (!IsFieldValue(value))
            {
                return null;
            }

            var name = Encoding.ASCII.GetString(line[..colon]);
            var text = Encoding.ASCII.GetString(value);
            var at = headers.FindIndex(h => h.Key.Equals(name, StringComparison.OrdinalIgnoreCase));
            if (at < 0)
            {
                headers.Add(new(name, text));
            }
            else
            {
                headers[at] = new(headers[at].Key, headers[at].Value + "," + text);
            }
        }

        return [.. headers];
    }

    private static bool IsUpgrade(KeyValuePair<string, string>[] headers, out string key)
    {
        key = "";
        string? Find(string name)
        {
            foreach (var (n, v) in headers)
            {
                if (n.Equals(name, StringComparison.OrdinalIgnoreCase))
                {
                    return v;
                }
            }

            return null;
        }

        static bool HasToken(string? list, string token) =>
            list is not null && list.Split(',', StringSplitOptions.TrimEntries).Contains(token, StringComparer.OrdinalIgnoreCase);

        // One Host: a repeated header arrives joined, and a host holds no comma (the HTTP stack answers it with 400).
        if ((Find("Content-Length") is { } length && length != "0") || Find("Transfer-Encoding") is not null
            || Find("Host") is not { } host || host.Contains(','))
        {
            return false;
        }

        if (!HasToken(Find("Connection"), "upgrade") || !HasToken(Find("Upgrade"), "websocket") || Find("Sec-WebSocket-Version") != "13")
        {
            return false;
        }

        // One key of 16 bytes: a repeated header arrives joined, and a base64 key holds no comma.
        var found = Find("Sec-WebSocket-Key");
        if (found is null || !EngineIoWebSocket.IsKey(found))
        {
            return false;
        }

        key = found;
        return true;
    }

    private static bool IsVisibleAscii(ReadOnlySpan<byte> text)
    {
        foreach (var b in text)
        {
            if (b <= 0x20 || b >= 0x7F)
            {
                return false;
            }
        }

        return true;
    }

    private static bool IsFieldValue(ReadOnlySpan<byte> text)
    {
        foreach (var b in text)
        {
            if ((b < 0x20 && b != (byte)'\t') || b >= 0x7F)
            {
                return false;
            }
        }

        return true;
    }

    private static bool IsToken(ReadOnlySpan<byte> text)
    {
        foreach (var b in text)
        {
            if (b <= 0x20 || b >= 0x7F || "()<>@,;:\\\"/[]?={}"u8.Contains(b))
            {
                return false;
            }
        }

        return true;
    }
}

/// <summary>What a connection's first bytes say about its request.</summary>
internal enum HeadStatus
{
    NeedMore,
    Upgrade,
    Other,
}
