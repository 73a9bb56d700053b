using System.Net.Security;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Korvane.Client.Platform;

/// <summary>
/// Server certificate check for HTTP and Socket.IO alike: the platform's normal validation, or, for the one
/// host given a pin, that host's exact certificate (SHA-256 of its DER bytes). Validation is never switched off.
/// </summary>
public sealed class CertificatePin
{
    private readonly string? _host;
    private readonly byte[]? _sha256;

    private CertificatePin(string? host, byte[]? sha256)
    {
        _host = host;
        _sha256 = sha256;
    }

    /// <summary>Normal validation for every host.</summary>
    public static CertificatePin None { get; } = new(null, null);

    /// <summary>Trusts exactly this certificate for <paramref name="host"/>; other hosts are checked normally.</summary>
    public static CertificatePin For(string host, X509Certificate2 certificate) =>
        new(host, SHA256.HashData(certificate.RawData));

    /// <summary>Trusts the certificate with this SHA-256 fingerprint for <paramref name="host"/>.</summary>
    public static CertificatePin For(string host, byte[] sha256) => new(host, (byte[])sha256.Clone());

    public bool Validate(string host, X509Certificate? certificate, SslPolicyErrors errors)
    {
        if (errors == SslPolicyErrors.None)
        {
            return true;
        }

        if (_sha256 is null || certificate is null || !string.Equals(host, _host, StringComparison.OrdinalIgnoreCase))
        {
            return false;
        }

        // The pinned certificate is self-signed, so chain errors are expected; a name mismatch is not.
        if ((errors & SslPolicyErrors.RemoteCertificateNameMismatch) != 0)
        {
            return false;
        }

        return CryptographicOperations.FixedTimeEquals(SHA256.HashData(certificate.GetRawCertData()), _sha256);
    }
}
