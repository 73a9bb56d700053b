/*
 * Answers requests with bytes the caller supplies and hands back what the client sent. The
 * constructor starts listening on a port the system picks, so Port and Url work at once. Each
 * ServeOne or HoldOne call takes one connection through Serve: accept, TLS handshake if a
 * certificate was given, ReadRequest, write, close. The returned task completes only after the
 * response is written, and for HoldOne only once Dispose cancels the wait, so start the task, send
 * the request, then await it.
 */
using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography.X509Certificates;
using System.Text;

namespace Korvane.Testing;

/// <summary>One request as it arrived on the wire.</summary>
public sealed record CapturedRequest(string RequestLine, IReadOnlyList<(string Name, string Value)> Headers, byte[] Body)
{
    public string BodyText => Encoding.ASCII.GetString(Body);
}

/// <summary>
/// A minimal HTTP/1.1 server on loopback that records the exact bytes of a request and answers with canned bytes;
/// with a certificate it speaks TLS.
/// </summary>
public sealed class RawHttpServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly X509Certificate2? _certificate;
    private readonly CancellationTokenSource _stopped = new();

    public RawHttpServer(X509Certificate2? certificate = null)
    {
        _certificate = certificate;
        _listener.Start();
    }

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    public string Url(string path, string host = "127.0.0.1") =>
        $"{(_certificate is null ? "http" : "https")}://{host}:{Port}{path}";

    /// <summary>Accepts one connection, reads one request, writes the response and closes.</summary>
    public Task<CapturedRequest> ServeOne(byte[] response) => Serve(response, hold: false);

    /// <summary>Like <see cref="ServeOne"/>, but after writing <paramref name="start"/> it keeps the connection open, silent, until disposed.</summary>
    public Task<CapturedRequest> HoldOne(byte[] start) => Serve(start, hold: true);

    public static byte[] Response(string statusLine, string body) => Response(statusLine, Encoding.UTF8.GetBytes(body));

    /// <summary>
    /// A declaredLength other than the body's size makes a false Content-Length: 10 bytes declared
    /// as 20 leave the client 10 short when the connection closes. Each line in headers must end
    /// with its own CR LF, because the text goes straight before Content-Length.
    /// </summary>
    public static byte[] Response(string statusLine, byte[] body, int? declaredLength = null, string headers = "")
    {
        var head = $"HTTP/1.1 {statusLine}\r\nContent-Type: text/html; charset=UTF-8\r\n{headers}" +
            $"Content-Length: {declaredLength ?? body.Length}\r\nConnection: close\r\n\r\n";
        return [.. Encoding.ASCII.GetBytes(head), .. body];
    }

    public void Dispose()
    {
        // Cancelling ends the endless delay of a held connection, so it must come before the
        // source is disposed.
        _stopped.Cancel();
        _listener.Stop();
        _stopped.Dispose();
    }

    private async Task<CapturedRequest> Serve(byte[] response, bool hold)
    {
        using var client = await _listener.AcceptTcpClientAsync();
        Stream stream = client.GetStream();
        if (_certificate is not null)
        {
            var tls = new SslStream(stream);
            await tls.AuthenticateAsServerAsync(_certificate);
            stream = tls;
        }

        await using (stream)
        {
            var request = await ReadRequest(stream);
            await stream.WriteAsync(response);
            await stream.FlushAsync();
            if (hold)
            {
                try
                {
                    await Task.Delay(Timeout.Infinite, _stopped.Token);
                }
                catch (OperationCanceledException)
                {
                    // Disposed: the connection closes.
                }
            }

            return request;
        }
    }

    private static async Task<CapturedRequest> ReadRequest(Stream stream)
    {
        var received = new List<byte>();
        var buffer = new byte[4096];
        int headEnd;
        // One read may end anywhere, even inside the blank line, so the search runs again over
        // everything received so far.
        while ((headEnd = IndexOfHeadEnd(received)) < 0)
        {
            var read = await stream.ReadAsync(buffer);
            if (read == 0)
            {
                throw new IOException("connection closed before the request head ended");
            }

            received.AddRange(buffer.AsSpan(0, read));
        }

        var lines = Encoding.ASCII.GetString(received.GetRange(0, headEnd).ToArray()).Split("\r\n");
        var headers = lines.Skip(1)
            .Select(line => line.Split(':', 2))
            .Select(parts => (parts[0], parts[1].Trim()))
            .ToList();
        // Single throws unless the request has exactly one Content-Length header, so a request
        // without a body must still declare 0.
        var length = int.Parse(headers.Single(h => h.Item1.Equals("Content-Length", StringComparison.OrdinalIgnoreCase)).Item2);
        // Skipping 4 passes the CR LF CR LF itself: if the head is 50 bytes long, the body starts
        // at index 54. The last read may already have brought some or all of the body, so the loop
        // below fetches only the rest.
        var body = received.Skip(headEnd + 4).ToList();
        while (body.Count < length)
        {
            var read = await stream.ReadAsync(buffer);
            if (read == 0)
            {
                throw new IOException("connection closed before the request body ended");
            }

            body.AddRange(buffer.AsSpan(0, read));
        }

        return new CapturedRequest(lines[0], headers, [.. body]);
    }

    private static int IndexOfHeadEnd(List<byte> received)
    {
        // The bound keeps the four-byte window inside the list; with fewer than four bytes the
        // result is -1.
        for (var i = 0; i + 3 < received.Count; i++)
        {
            if (received[i] == '\r' && received[i + 1] == '\n' && received[i + 2] == '\r' && received[i + 3] == '\n')
            {
                return i;
            }
        }

        return -1;
    }
}
