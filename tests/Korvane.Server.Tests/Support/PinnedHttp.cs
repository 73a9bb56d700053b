/*
 * Builds a client whose TLS check compares the raw bytes of the server's certificate with the
 * pinned one, so a TLS connection succeeds only on an exact match.
 */
using System.Security.Cryptography.X509Certificates;

namespace Korvane.Server.Tests.Support;

/// <summary>An HttpClient that trusts exactly one certificate, as the embedded client does.</summary>
internal static class PinnedHttp
{
    public static HttpClient Create(X509Certificate2 pinned, Uri baseAddress) => new(new SocketsHttpHandler
    {
        SslOptions =
        {
            RemoteCertificateValidationCallback = (_, certificate, _, _) =>
                certificate is not null && certificate.GetRawCertData().AsSpan().SequenceEqual(pinned.RawData),
        },
        MaxConnectionsPerServer = 64,
    })
    {
        BaseAddress = baseAddress,
        Timeout = TimeSpan.FromSeconds(60),
    };
}
