/*
 * Starts a real test server against a data directory and checks which TLS certificate it makes,
 * keeps, replaces or takes from its settings. The tests compare SHA-256 hashes of the raw DER
 * bytes, so the hash the host reports, the PEM file on disk and the certificate sent in a
 * handshake can be matched directly. Tests about restarts share one temporary directory between
 * two servers and dispose the first before starting the second. What a client sees comes from a
 * handshake helper at the end of the class.
 */
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Korvane.Server.Tests;

public sealed class CertificateTests
{
    [Fact]
    public async Task First_start_makes_a_localhost_certificate_with_an_owner_only_key_and_later_starts_keep_it()
    {
        using var dir = new TempDirectory();
        byte[] first;
        // The inner scope stops this server before the key file is inspected and a second one
        // opens the same directory; only the hash in `first` outlives it.
        await using (var server = await TestServer.StartAsync(dataDir: dir.Path))
        {
            first = server.Host.CertificateSha256;
            var certificate = server.Host.Certificate;
            var names = certificate.Extensions.OfType<X509SubjectAlternativeNameExtension>().Single();
            Assert.Equal(["localhost"], names.EnumerateDnsNames());
            Assert.Equal(["127.0.0.1", "::1"], names.EnumerateIPAddresses().Select(address => address.ToString()));
            Assert.Equal(SHA256.HashData(certificate.RawData), first);
            Assert.True(File.Exists(Path.Combine(dir.Path, "korvane.db")));
        }

        var keyPath = Path.Combine(dir.Path, "key.pem");
        // File.GetUnixFileMode throws on Windows, so the owner-only check (mode 600) runs
        // elsewhere only.
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(keyPath));
        }

        Assert.DoesNotContain("PRIVATE KEY", File.ReadAllText(Path.Combine(dir.Path, "cert.pem")), StringComparison.Ordinal);

        await using (var again = await TestServer.StartAsync(dataDir: dir.Path))
        {
            Assert.Equal(first, again.Host.CertificateSha256);
        }
    }

    [Fact]
    public async Task Both_endpoints_present_the_reported_certificate()
    {
        await using var server = await TestServer.StartAsync();

        foreach (var address in new[] { server.Host.WebBaseAddress, server.Host.SocketAddress })
        {
            Assert.Equal(server.Host.CertificateSha256, SHA256.HashData(await PresentedCertificateAsync(address)));
        }

        // CreateFromPem with one argument reads just the certificate, so no key is needed to hash
        // it.
        var onDisk = X509Certificate2.CreateFromPem(File.ReadAllText(server.Host.CertificatePath));
        Assert.Equal(server.Host.CertificateSha256, SHA256.HashData(onDisk.RawData));
    }

    [Fact]
    public async Task A_certificate_from_the_settings_is_used_instead()
    {
        using var own = new TestCertificate("operator.example");
        var made = own.Certificate;

        await using var server = await TestServer.StartAsync(configure: options =>
        {
            options.Certificate.Path = own.CertPath;
            options.Certificate.KeyPath = own.KeyPath;
        });

        Assert.Equal(SHA256.HashData(made.RawData), server.Host.CertificateSha256);
        Assert.Equal(SHA256.HashData(made.RawData), SHA256.HashData(await PresentedCertificateAsync(server.Host.WebBaseAddress)));
        // With a configured pair, no key may be generated in the data directory.
        Assert.False(File.Exists(Path.Combine(server.DataDir, "key.pem")));
    }

    [Fact]
    public async Task A_self_made_pair_that_no_longer_loads_is_made_again()
    {
        using var dir = new TempDirectory();
        // The empty body is enough: starting and stopping leaves a cert.pem and key.pem behind.
        await using (await TestServer.StartAsync(dataDir: dir.Path))
        {
        }

        using var other = new TestCertificate("someone.else");
        // Only the certificate is swapped, so key.pem still belongs to the old one and the two no
        // longer form a pair.
        File.Copy(other.CertPath, Path.Combine(dir.Path, "cert.pem"), overwrite: true);

        await using var server = await TestServer.StartAsync(dataDir: dir.Path);

        // The subject shows that the copied certificate was replaced, and the handshake below that
        // the new one is served.
        Assert.Equal("CN=localhost", server.Host.Certificate.Subject);
        Assert.Equal(server.Host.CertificateSha256, SHA256.HashData(await PresentedCertificateAsync(server.Host.WebBaseAddress)));
    }

    [Fact]
    public async Task The_server_binds_to_loopback_by_default()
    {
        await using var server = await TestServer.StartAsync();

        Assert.Equal("localhost", server.Host.WebBaseAddress.Host);
        Assert.Equal("/fga/", server.Host.WebBaseAddress.AbsolutePath);
        Assert.Equal("localhost", server.Host.SocketAddress.Host);
        Assert.NotEqual(server.Host.WebBaseAddress.Port, server.Host.SocketAddress.Port);
    }

    private static async Task<byte[]> PresentedCertificateAsync(Uri address)
    {
        using var tcp = new TcpClient();
        await tcp.ConnectAsync("127.0.0.1", address.Port);
        byte[]? presented = null;
        // The callback accepts whatever arrives, since a self-made certificate would fail normal
        // validation and end the handshake before the caller could compare it. It keeps the raw
        // bytes, which stay usable after the stream is disposed.
        await using var tls = new SslStream(tcp.GetStream(), false, (_, certificate, _, _) =>
        {
            presented = certificate?.GetRawCertData();
            return true;
        });
        await tls.AuthenticateAsClientAsync("localhost");
        return presented!;
    }
}
