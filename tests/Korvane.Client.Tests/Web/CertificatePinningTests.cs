/*
 * Sends form posts over real TLS to a local server to show when HttpWebClient accepts a
 * self-signed certificate: the pin must hold that certificate for the requested host, and the
 * certificate must name that host. Each test chooses a pin, goes through PostOverTls and judges
 * the WebOutcome, where a refusal arrives as an unsuccessful result and not as an exception. The
 * certificates are static and shared by the cases.
 */
using System.Security.Cryptography.X509Certificates;
using Korvane.Client.Platform;
using Korvane.Engine.Platform;

namespace Korvane.Client.Tests.Web;

public sealed class CertificatePinningTests
{
    private static readonly X509Certificate2 Localhost = new TestCertificate().Certificate;
    /// <summary>
    /// Made the same way as Localhost but with its own key, so refusing it shows that the
    /// certificate is compared and not just its name.
    /// </summary>
    private static readonly X509Certificate2 OtherLocalhost = new TestCertificate().Certificate;
    private static readonly X509Certificate2 OtherName = new TestCertificate("other.test").Certificate;

    /// <summary>
    /// Attribute arguments must be constants, so the test data names a pin by enum value and Make
    /// builds the real one.
    /// </summary>
    public enum Pin { None, ThisCertificateForThisHost, ThisCertificateForAnotherHost, AnotherCertificateForThisHost }

    private static CertificatePin Make(Pin pin) => pin switch
    {
        Pin.None => CertificatePin.None,
        Pin.ThisCertificateForThisHost => CertificatePin.For("localhost", Localhost),
        Pin.ThisCertificateForAnotherHost => CertificatePin.For("korvane.example", Localhost),
        _ => CertificatePin.For("localhost", OtherLocalhost),
    };

    private static async Task<WebOutcome> PostOverTls(X509Certificate2 serverCertificate, CertificatePin pin, string host = "localhost")
    {
        var mainThread = new ManualMainThread();
        using var client = new HttpWebClient(mainThread, pin);
        using var server = new RawHttpServer(serverCertificate);
        // On a rejected certificate the server's handshake fails too; only the client's outcome matters here.
        _ = server.ServeOne(RawHttpServer.Response("200 OK", "{\"code\":\"success\"}"));
        return await mainThread.Complete(client.PostForm(server.Url("/fga/", host), [KeyValuePair.Create("a", "b")]));
    }

    [Theory]
    [InlineData(Pin.ThisCertificateForThisHost, true)]
    [InlineData(Pin.None, false)]
    [InlineData(Pin.ThisCertificateForAnotherHost, false)]
    [InlineData(Pin.AnotherCertificateForThisHost, false)]
    public async Task Self_signed_certificate_is_trusted_only_where_it_is_pinned(Pin pin, bool trusted)
    {
        var outcome = await PostOverTls(Localhost, Make(pin));

        Assert.Equal(trusted, outcome.IsSuccess);
        if (trusted)
        {
            Assert.Equal("{\"code\":\"success\"}", outcome.ReplyText);
        }
        else
        {
            Assert.False(string.IsNullOrWhiteSpace(outcome.Error));
        }
    }

    [Fact]
    public async Task Pin_holds_for_its_host_name_only()
    {
        // Server and certificate are the ones that succeed under localhost; only the address in
        // the URL differs, so the pin must not carry over to it.
        var outcome = await PostOverTls(Localhost, Make(Pin.ThisCertificateForThisHost), host: "127.0.0.1");

        Assert.False(outcome.IsSuccess);
    }

    [Fact]
    public async Task Pinned_certificate_that_names_another_host_is_refused()
    {
        // The pin matches both the requested host and the served certificate, which leaves the
        // name inside the certificate as the reason for refusal.
        var outcome = await PostOverTls(OtherName, CertificatePin.For("localhost", OtherName));

        Assert.False(outcome.IsSuccess);
    }
}
