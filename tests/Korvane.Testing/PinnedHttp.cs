using System.Security.Cryptography.X509Certificates;

namespace Korvane.Testing;

/// <summary>An HttpClient that trusts exactly one certificate, as the embedded client does.</summary>
public static class PinnedHttp
{
    public static HttpClient Create(X509Certificate2 pinned, Uri baseAddress, int connections = 64) => new(new SocketsHttpHandler
    {
        SslOptions =
        {
            RemoteCertificateValidationCallback = (_, certificate, _, _) =>
                certificate is not null && certificate.GetRawCertData().AsSpan().SequenceEqual(pinned.RawData),
        },
        MaxConnectionsPerServer = connections,
        // A test says which session each request carries.
        UseCookies = false,
    })
    {
        BaseAddress = baseAddress,
        Timeout = TimeSpan.FromSeconds(60),
    };
}
