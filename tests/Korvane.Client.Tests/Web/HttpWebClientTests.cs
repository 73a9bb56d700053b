using System.Text;
using Korvane.Client.Platform;
using Korvane.Engine.Platform;

namespace Korvane.Client.Tests.Web;

public sealed class HttpWebClientTests : IDisposable
{
    private readonly ManualMainThread _mainThread = new();
    private readonly HttpWebClient _client;
    private readonly RawHttpServer _server = new();

    public HttpWebClientTests() => _client = new HttpWebClient(_mainThread);

    public void Dispose()
    {
        _client.Dispose();
        _server.Dispose();
    }

    private static KeyValuePair<string, string>[] Fields(params (string Name, string Value)[] fields) =>
        Array.ConvertAll(fields, f => KeyValuePair.Create(f.Name, f.Value));

    private async Task<(WebOutcome Outcome, CapturedRequest Request)> Exchange(
        byte[] response, string path = "/", params (string Name, string Value)[] fields)
    {
        var served = _server.ServeOne(response);
        var outcome = await _mainThread.Complete(_client.PostForm(_server.Url(path), Fields(fields)));
        return (outcome, await served);
    }

    [Fact]
    public async Task Body_is_the_fields_in_order_urlencoded_from_utf8_with_repeated_names_all_sent()
    {
        var (_, request) = await Exchange(
            RawHttpServer.Response("200 OK", "{}"),
            "/fga/WebServiceModule/authenticateUser/",
            ("userid", "ann lee"),
            ("password", "a+b&c=d e"),
            ("note", "Grüße € 😀"),
            ("userid", "second"),
            ("empty", ""),
            ("keep", "AZaz09*-._~!'()/"));

        Assert.Equal("POST /fga/WebServiceModule/authenticateUser/ HTTP/1.1", request.RequestLine);
        Assert.Equal(
            "userid=ann+lee&password=a%2Bb%26c%3Dd+e&note=Gr%C3%BC%C3%9Fe+%E2%82%AC+%F0%9F%98%80" +
            "&userid=second&empty=&keep=AZaz09*-._%7E%21%27%28%29%2F",
            request.BodyText);
    }

    [Fact]
    public async Task Request_carries_only_the_content_type_besides_host_and_length()
    {
        var (_, request) = await Exchange(RawHttpServer.Response("200 OK", "{}"), "/", ("userid", "u1"));

        Assert.Equal(["Content-Length", "Content-Type", "Host"], request.Headers.Select(h => h.Name).Order());
        Assert.Equal("application/x-www-form-urlencoded", request.Headers.Single(h => h.Name == "Content-Type").Value);
        Assert.Equal("9", request.Headers.Single(h => h.Name == "Content-Length").Value);
    }

    [Fact]
    public async Task Success_reply_is_its_body_decoded_as_utf8()
    {
        const string reply = "{\"code\":\"success\",\"name\":\"Zoë 東京\"}";
        var (outcome, _) = await Exchange(RawHttpServer.Response("200 OK", reply));

        Assert.True(outcome.IsSuccess);
        Assert.Equal(reply, outcome.ReplyText);
    }

    [Fact]
    public async Task Reply_that_is_not_utf8_is_a_failure()
    {
        var (outcome, _) = await Exchange(RawHttpServer.Response("200 OK", [0x7B, 0xFF, 0xFE, 0x7D]));

        Assert.False(outcome.IsSuccess);
        Assert.False(string.IsNullOrWhiteSpace(outcome.Error));
    }

    [Theory]
    [InlineData("404 Not Found", "HTTP/1.1 404 Not Found")]
    [InlineData("500 Internal Server Error", "HTTP/1.1 500 Internal Server Error")]
    [InlineData("500 Oops", "HTTP/1.1 500 Internal Server Error")]
    [InlineData("403 Forbidden", "HTTP/1.1 403 Forbidden")]
    [InlineData("503 Busy", "HTTP/1.1 503 Service Unavailable")]
    [InlineData("599 Whatever", "HTTP/1.1 599 Server Error")]
    public async Task Error_status_is_a_failure_with_the_code_and_its_standard_phrase(string statusLine, string error)
    {
        var (outcome, _) = await Exchange(RawHttpServer.Response(statusLine, "{\"code\":\"success\"}"));

        Assert.False(outcome.IsSuccess);
        Assert.Equal(error, outcome.Error);
    }

    [Theory]
    [InlineData("301 Moved Permanently", "HTTP/1.1 301 Moved Permanently")]
    [InlineData("302 Found", "HTTP/1.1 302 Found")]
    [InlineData("303 See Other", "HTTP/1.1 303 See Other")]
    [InlineData("307 Temporary Redirect", "HTTP/1.1 307 Temporary Redirect")]
    [InlineData("308 Moved", "HTTP/1.1 308 Permanent Redirect")]
    public async Task A_redirect_is_not_followed_but_a_failure_with_its_status_line(string statusLine, string error)
    {
        // Were it followed, the post would go to a closed port and fail as a refused connection.
        var redirect = RawHttpServer.Response(statusLine, [], headers: $"Location: http://127.0.0.1:{LocalServerTools.FreePort()}/elsewhere\r\n");

        var (outcome, _) = await Exchange(redirect);

        Assert.False(outcome.IsSuccess);
        Assert.Equal(error, outcome.Error);
    }

    [Theory]
    [InlineData("")]
    [InlineData("HTTP/1.1 200 OK\r\nContent-Length: 100\r\n\r\n{\"code\"")]
    public async Task A_server_that_stops_answering_fails_the_request_at_the_time_limit(string start)
    {
        using var client = new HttpWebClient(_mainThread, timeLimit: TimeSpan.FromMilliseconds(200));
        _ = _server.HoldOne(Encoding.ASCII.GetBytes(start));

        var outcome = await _mainThread.Complete(client.PostForm(_server.Url("/"), Fields(("a", "b"))));

        Assert.False(outcome.IsSuccess);
        Assert.Equal("The server did not answer within 0.2 s.", outcome.Error);
    }

    [Fact]
    public async Task Refused_connection_is_a_failure_with_the_platforms_description()
    {
        var outcome = await _mainThread.Complete(_client.PostForm($"http://127.0.0.1:{LocalServerTools.FreePort()}/", Fields(("a", "b"))));

        Assert.False(outcome.IsSuccess);
        Assert.Contains("refused", outcome.Error, StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public async Task Reply_cut_short_is_a_failure()
    {
        var (outcome, _) = await Exchange(RawHttpServer.Response("200 OK", Encoding.UTF8.GetBytes("{\"code\""), declaredLength: 100));

        Assert.False(outcome.IsSuccess);
        Assert.False(string.IsNullOrWhiteSpace(outcome.Error));
    }

    [Fact]
    public async Task Reply_beyond_the_size_limit_is_a_failure()
    {
        // The server may see its write cut off when the client gives up; only the client's outcome matters.
        _ = _server.ServeOne(RawHttpServer.Response("200 OK", new byte[HttpWebClient.MaxReplyBytes + 1]));

        var outcome = await _mainThread.Complete(_client.PostForm(_server.Url("/"), Fields(("a", "b"))));

        Assert.False(outcome.IsSuccess);
        Assert.False(string.IsNullOrWhiteSpace(outcome.Error));
    }

    [Fact]
    public async Task Unusable_address_is_a_failure_not_an_exception()
    {
        var outcome = await _mainThread.Complete(_client.PostForm("not an address", Fields(("a", "b"))));

        Assert.False(outcome.IsSuccess);
        Assert.False(string.IsNullOrWhiteSpace(outcome.Error));
    }

    [Fact]
    public async Task Outcome_arrives_only_when_the_main_thread_drains_its_queue_and_resumes_waiters_there()
    {
        var served = _server.ServeOne(RawHttpServer.Response("200 OK", "done"));
        var task = _client.PostForm(_server.Url("/"), Fields(("a", "b")));
        var resumedWhileDraining = false;
        var waiter = task.ContinueWith(_ => resumedWhileDraining = _mainThread.IsPumpingThread, TaskContinuationOptions.ExecuteSynchronously);
        await served;

        await _mainThread.WaitForPost();
        Assert.False(task.IsCompleted);

        _mainThread.Drain();
        Assert.True(task.IsCompletedSuccessfully);
        Assert.True(waiter.IsCompleted);
        Assert.True(resumedWhileDraining);
        Assert.Equal("done", (await task).ReplyText);
    }

    [Fact]
    public async Task A_request_counts_as_in_flight_until_its_answer_is_back()
    {
        var task = _client.PostForm(_server.Url("/"), Fields(("a", "b")));
        Assert.Equal(1, _client.InFlight);

        await _server.ServeOne(RawHttpServer.Response("200 OK", "done"));
        await _mainThread.WaitForPost();
        Assert.Equal(0, _client.InFlight);

        _mainThread.Drain();
        Assert.Equal("done", (await task).ReplyText);
    }
}
