using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Korvane.Testing;

/// <summary>
/// A self-signed server certificate made on the spot, like the server makes its own: for one host name (and the
/// loopback addresses when it is localhost, or the one address given), valid from yesterday for 30 days. Its PEM
/// files are written to a temp folder when first asked for.
/// </summary>
public sealed class TestCertificate : IDisposable
{
    private readonly string _keyPem;
    private readonly Lazy<string> _folder;

    /// <param name="address">An IP address the certificate names too, for clients that reach the server by it.</param>
    public TestCertificate(string dnsName = "localhost", IPAddress? address = null)
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest($"CN={dnsName}", key, HashAlgorithmName.SHA256);
        var names = new SubjectAlternativeNameBuilder();
        names.AddDnsName(dnsName);
        if (dnsName == "localhost")
        {
            names.AddIpAddress(IPAddress.Loopback);
            names.AddIpAddress(IPAddress.IPv6Loopback);
        }

        if (address is not null)
        {
            names.AddIpAddress(address);
        }

        request.CertificateExtensions.Add(names.Build());
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension([new Oid("1.3.6.1.5.5.7.3.1")], false));
        var now = DateTimeOffset.UtcNow;
        using var made = request.CreateSelfSigned(now.AddDays(-1), now.AddDays(30));
        // Reloaded from PFX so every platform's TLS stack can use the private key.
        Certificate = X509CertificateLoader.LoadPkcs12(made.Export(X509ContentType.Pfx), null);
        _keyPem = key.ExportPkcs8PrivateKeyPem();
        _folder = new Lazy<string>(WritePemFiles);
    }

    public X509Certificate2 Certificate { get; }

    /// <summary>The certificate's PEM file.</summary>
    public string CertPath => Path.Combine(_folder.Value, "cert.pem");

    /// <summary>The private key's PEM file (PKCS#8).</summary>
    public string KeyPath => Path.Combine(_folder.Value, "key.pem");

    public void Dispose()
    {
        Certificate.Dispose();
        if (_folder.IsValueCreated)
        {
            Directory.Delete(_folder.Value, recursive: true);
        }
    }

    private string WritePemFiles()
    {
        var folder = Directory.CreateTempSubdirectory("korvane-cert-").FullName;
        File.WriteAllText(Path.Combine(folder, "cert.pem"), Certificate.ExportCertificatePem());
        File.WriteAllText(Path.Combine(folder, "key.pem"), _keyPem);
        return folder;
    }
}
