using System.Security.Cryptography.X509Certificates;
using Korvane.Client.Platform;

namespace Korvane.Client.Tests.Web;

/// <summary>The session cookie as the app's web client keeps it: in memory, back to the host that set it, over TLS only.</summary>
public sealed class SessionCookieTests
{
    private static readonly X509Certificate2 Localhost = new TestCertificate().Certificate;

    [Fact]
    public async Task The_cookie_a_reply_sets_goes_back_on_later_posts_until_a_reply_deletes_it()
    {
        var mainThread = new ManualMainThread();
        var session = new ServiceSession();
        using var client = new HttpWebClient(mainThread, CertificatePin.For("localhost", Localhost), session: session);
        using var server = new RawHttpServer(Localhost);
        var replies = new[]
        {
            "Set-Cookie: korvane_session=abc123; path=/; secure; samesite=strict; httponly\r\n",
            "",
            "Set-Cookie: korvane_session=; expires=Thu, 01 Jan 1970 00:00:00 GMT; path=/; secure; samesite=strict; httponly\r\n",
            "",
        };

        var cookies = new List<string?>();
        foreach (var headers in replies)
        {
            var served = server.ServeOne(RawHttpServer.Response("200 OK", System.Text.Encoding.UTF8.GetBytes("{}"), headers: headers));
            var outcome = await mainThread.Complete(client.PostForm(server.Url("/fga/WebServiceModule/x/", "localhost"), [KeyValuePair.Create("a", "b")]));
            Assert.True(outcome.IsSuccess, outcome.Text);
            cookies.Add((await served).Headers.Where(h => h.Name == "Cookie").Select(h => h.Value).SingleOrDefault());
        }

        Assert.Equal([null, "korvane_session=abc123", "korvane_session=abc123", null], cookies);
    }

    [Theory]
    [InlineData("https://game.example:8443/fga/", "https://game.example:8443/fga/WebServiceModule/checkWin/", "korvane_session=s3cret")]
    [InlineData("https://game.example:8443/fga/", "wss://game.example:3002/socket.io/", "korvane_session=s3cret")]
    [InlineData("https://game.example:8443/fga/", "https://other.example:8443/fga/", null)]
    [InlineData("https://game.example:8443/fga/", "http://game.example:8443/fga/", null)]
    [InlineData("https://game.example:8443/fga/", "ws://game.example:3002/socket.io/", null)]
    [InlineData("http://game.example:8443/fga/", "http://game.example:8443/fga/", null)]
    public void A_credential_goes_only_to_the_host_that_set_it_and_only_over_TLS(string setBy, string sentTo, string? cookie)
    {
        var session = new ServiceSession();
        session.Take(new Uri(setBy), ["korvane_session=s3cret; path=/; secure; httponly", "other=1"]);

        Assert.Equal(cookie, session.CookieHeaderFor(new Uri(sentTo)));
    }

    [Fact]
    public void Each_change_is_told_once_and_forgetting_drops_the_credential()
    {
        var session = new ServiceSession();
        var changes = 0;
        session.Changed += () => changes++;
        var service = new Uri("https://game.example:8443/fga/");

        session.Take(service, ["korvane_session=one"]);
        session.Take(service, ["korvane_session=one"]);
        session.Take(service, ["korvane_session=two"]);
        session.Forget();

        Assert.Equal(3, changes);
        Assert.Null(session.CookieHeaderFor(service));
    }
}
