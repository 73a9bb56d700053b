/*
 * Creates a key and certificate in the constructor and offers the certificate both as an object
 * and as PEM files. Dispose ends both, so the paths and the object are usable only until then.
 */
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Korvane.Client.Tests.SocketIo;

/// <summary>A fresh self-signed certificate for localhost, with its PEM files in a temp folder.</summary>
internal sealed class TestCertificate : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("korvane-sio-cert-").FullName;

    public TestCertificate()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest("CN=localhost", key, HashAlgorithmName.SHA256);
        var names = new SubjectAlternativeNameBuilder();
        // TLS clients match the requested host against these names, so the two loopback addresses
        // are needed for connections made by IP.
        names.AddDnsName("localhost");
        names.AddIpAddress(System.Net.IPAddress.Loopback);
        names.AddIpAddress(System.Net.IPAddress.IPv6Loopback);
        request.CertificateExtensions.Add(names.Build());
        var now = DateTimeOffset.UtcNow;
        // The start lies a day back, so a small clock difference cannot make the certificate not
        // yet valid.
        Certificate = request.CreateSelfSigned(now.AddDays(-1), now.AddDays(30));
        CertPath = Path.Combine(_folder, "cert.pem");
        KeyPath = Path.Combine(_folder, "key.pem");
        File.WriteAllText(CertPath, Certificate.ExportCertificatePem());
        File.WriteAllText(KeyPath, key.ExportPkcs8PrivateKeyPem());
    }

    public X509Certificate2 Certificate { get; }

    public string CertPath { get; }

    public string KeyPath { get; }

    public void Dispose()
    {
        Certificate.Dispose();
        Directory.Delete(_folder, recursive: true);
    }
}
