using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Korvane.Server.Hosting;

/// <summary>
/// The TLS certificate: the operator's from settings, or a self-signed one for localhost made at first start
/// and kept in the data dir (cert.pem public, key.pem readable by the owner only).
/// </summary>
public static class ServerCertificate
{
    public const string CertificateFileName = "cert.pem";
    public const string KeyFileName = "key.pem";

    /// <summary>Loads or makes the certificate; <paramref name="source"/> tells the log where it came from.</summary>
    public static X509Certificate2 Load(CertificateOptions settings, string dataDir, TimeProvider time, out string source)
    {
        X509Certificate2 certificate;
        if (!string.IsNullOrEmpty(settings.Path))
        {
            certificate = LoadConfigured(settings);
            source = settings.Path;
        }
        else
        {
            var certPath = System.IO.Path.Combine(dataDir, CertificateFileName);
            var keyPath = System.IO.Path.Combine(dataDir, KeyFileName);
            source = certPath;
            if (!File.Exists(certPath) || !File.Exists(keyPath))
            {
                Create(certPath, keyPath, time);
                source += " (made now)";
            }

            try
            {
                certificate = X509Certificate2.CreateFromPemFile(certPath, keyPath);
            }
            catch (Exception error) when (error is CryptographicException or ArgumentException)
            {
                // The pair no longer matches (cert.pem held an operator's certificate for a while, or a file was
                // damaged): a self-made certificate is simply made again; clients pin whatever the host reports.
                Create(certPath, keyPath, time);
                certificate = X509Certificate2.CreateFromPemFile(certPath, keyPath);
                source += " (made again: the old pair did not load)";
            }
        }

        // A key loaded from PEM is ephemeral, which Windows' TLS cannot use; a PKCS#12 round trip makes it usable.
        using (certificate)
        {
            return X509CertificateLoader.LoadPkcs12(certificate.Export(X509ContentType.Pkcs12), null);
        }
    }

    /// <summary>The SHA-256 of the certificate's DER bytes, the value a client pins.</summary>
    public static byte[] Fingerprint(X509Certificate2 certificate) => SHA256.HashData(certificate.RawData);

    /// <summary>The fingerprint as colon-separated hex, as certificate tools print it.</summary>
    public static string FingerprintText(X509Certificate2 certificate) =>
        string.Join(':', Fingerprint(certificate).Select(b => b.ToString("X2", System.Globalization.CultureInfo.InvariantCulture)));

    private static X509Certificate2 LoadConfigured(CertificateOptions settings)
    {
        var path = settings.Path!;
        var extension = System.IO.Path.GetExtension(path);
        if (extension.Equals(".pfx", StringComparison.OrdinalIgnoreCase) || extension.Equals(".p12", StringComparison.OrdinalIgnoreCase))
        {
            return X509CertificateLoader.LoadPkcs12FromFile(path, settings.Password);
        }

        return string.IsNullOrEmpty(settings.Password)
            ? X509Certificate2.CreateFromPemFile(path, settings.KeyPath)
            : X509Certificate2.CreateFromEncryptedPemFile(path, settings.Password, settings.KeyPath);
    }

    private static void Create(string certPath, string keyPath, TimeProvider time)
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest("CN=localhost", key, HashAlgorithmName.SHA256);
        var names = new SubjectAlternativeNameBuilder();
        names.AddDnsName("localhost");
        names.AddIpAddress(IPAddress.Loopback);
        names.AddIpAddress(IPAddress.IPv6Loopback);
        request.CertificateExtensions.Add(names.Build());
        request.CertificateExtensions.Add(new X509BasicConstraintsExtension(false, false, 0, true));
        request.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.DigitalSignature, true));
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension([new Oid("1.3.6.1.5.5.7.3.1")], false));
        request.CertificateExtensions.Add(new X509SubjectKeyIdentifierExtension(request.PublicKey, false));

        var now = time.GetUtcNow();
        using var certificate = request.CreateSelfSigned(now.AddDays(-1), now.AddYears(10));

        // The key file is made owner-only before the key is written into it.
        WriteOwnerOnly(keyPath, key.ExportPkcs8PrivateKeyPem());
        File.WriteAllText(certPath, certificate.ExportCertificatePem() + "\n");
    }

    private static void WriteOwnerOnly(string path, string text)
    {
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        }

        using (var stream = new FileStream(path, options))
        using (var writer = new StreamWriter(stream))
        {
            writer.Write(text);
            writer.Write('\n');
        }

        if (!OperatingSystem.IsWindows())
        {
            // Create mode only applies to a new file; an existing file keeps its mode otherwise.
            File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        }
    }
}
