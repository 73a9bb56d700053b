using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography.X509Certificates;

namespace Korvane.Testing;

/// <summary>An HttpClient that trusts exactly one certificate, as the embedded client does.</summary>
public static class PinnedHttp
{
    /// <summary>The client; with <paramref name="from"/> its connections leave from that local address (any 127.x.y.z on loopback), as another machine's would.</summary>
    /// <param name="expectContinueTimeout">
    /// How long a request sent with "Expect: 100-continue" holds its body back for the server's go-ahead (1 s by default).
    /// </param>
    /// <param name="followRedirects">Whether a redirect is followed, as a browser does, or handed to the test.</param>
    public static HttpClient Create(
        X509Certificate2 pinned, Uri baseAddress, int connections = 64, IPAddress? from = null, TimeSpan? expectContinueTimeout = null, bool followRedirects = true) => new(new SocketsHttpHandler
        {
            AllowAutoRedirect = followRedirects,
            SslOptions =
        {
            RemoteCertificateValidationCallback = (_, certificate, _, _) =>
                certificate is not null && certificate.GetRawCertData().AsSpan().SequenceEqual(pinned.RawData),
        },
            MaxConnectionsPerServer = connections,
            // A test says which session each request carries.
            UseCookies = false,
            ConnectCallback = from is null ? null : (context, cancellationToken) => ConnectFromAsync(from, context.DnsEndPoint, cancellationToken),
            Expect100ContinueTimeout = expectContinueTimeout ?? TimeSpan.FromSeconds(1),
        })
        {
            BaseAddress = baseAddress,
            Timeout = TimeSpan.FromSeconds(60),
        };

    private static async ValueTask<Stream> ConnectFromAsync(IPAddress from, DnsEndPoint server, CancellationToken cancellationToken)
    {
        var socket = new Socket(from.AddressFamily, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        try
        {
            socket.Bind(new IPEndPoint(from, 0));
            var addresses = await Dns.GetHostAddressesAsync(server.Host, from.AddressFamily, cancellationToken);
            await socket.ConnectAsync(addresses, server.Port, cancellationToken);
            return new NetworkStream(socket, ownsSocket: true);
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }
}
