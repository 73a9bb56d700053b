using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Korvane.Client.Tests.Web;

/// <summary>Self-signed server certificates made on the spot, like the embedded server makes its own.</summary>
internal static class TestCertificates
{
    public static X509Certificate2 Localhost { get; } = SelfSigned("localhost");

    public static X509Certificate2 OtherLocalhost { get; } = SelfSigned("localhost");

    public static X509Certificate2 OtherName { get; } = SelfSigned("other.test");

    private static X509Certificate2 SelfSigned(string dnsName)
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest($"CN={dnsName}", key, HashAlgorithmName.SHA256);
        var names = new SubjectAlternativeNameBuilder();
        names.AddDnsName(dnsName);
        if (dnsName == "localhost")
        {
            names.AddIpAddress(IPAddress.Loopback);
        }

        request.CertificateExtensions.Add(names.Build());
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension([new Oid("1.3.6.1.5.5.7.3.1")], false));
        var now = DateTimeOffset.UtcNow;
        using var made = request.CreateSelfSigned(now.AddDays(-1), now.AddDays(1));
        // Reloaded from PFX so every platform's TLS stack can use the private key.
        return X509CertificateLoader.LoadPkcs12(made.Export(X509ContentType.Pfx), null);
    }
}
