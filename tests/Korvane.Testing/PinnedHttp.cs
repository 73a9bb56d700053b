using System.Security.Cryptography.X509Certificates;

namespace Korvane.Testing;

/// <summary>An HttpClient that trusts exactly one certificate, as the embedded client does.</summary>
public static class PinnedHttp
{
    /// <param name="expectContinueTimeout">
    /// How long a request sent with "Expect: 100-continue" holds its body back for the server's go-ahead (1 s by default).
    /// </param>
    public static HttpClient Create(X509Certificate2 pinned, Uri baseAddress, int connections = 64, TimeSpan? expectContinueTimeout = null) => new(new SocketsHttpHandler
    {
        SslOptions =
        {
            RemoteCertificateValidationCallback = (_, certificate, _, _) =>
                certificate is not null && certificate.GetRawCertData().AsSpan().SequenceEqual(pinned.RawData),
        },
        MaxConnectionsPerServer = connections,
        Expect100ContinueTimeout = expectContinueTimeout ?? TimeSpan.FromSeconds(1),
    })
    {
        BaseAddress = baseAddress,
        Timeout = TimeSpan.FromSeconds(60),
    };
}
