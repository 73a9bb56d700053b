/*
 * Sends the web service requests it must refuse, along with odd ones it must still read, and
 * checks the status, the code and, where a bet or claim is involved, the balance. Each test case
 * gets its own server with a 64 KiB body limit and a log recorder attached. The storage tests
 * break the database by dropping a table through a second connection, then watch the replies or
 * the log levels. Most requests go through the server's helpers; those that need particular
 * headers or transfer framing are built by hand.
 */
using System.Net;
using Microsoft.Extensions.Logging;
using static Korvane.Testing.TestServer;

namespace Korvane.Server.Tests;

public sealed class MalformedRequestTests : IAsyncLifetime
{
    /// <summary>
    /// Passed to the server at start, so the test of logged failures can read back level, category
    /// and exception.
    /// </summary>
    private readonly LogRecorder _log = new();
    private TestServer _server = null!;
    private string _alice = null!;

    public async Task InitializeAsync()
    {
        // The limit is 65,536 bytes. The 70 KiB fillers below exceed it, and the long grown form
        // has to stay under it.
        _server = await TestServer.StartAsync(configure: options => options.MaxRequestBodyBytes = 64 * 1024, loggers: _log);
        _alice = (await _server.AddPlayerAsync("alice", 1000)).UrId;
    }

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// The cases cover absent, empty, non-numeric and out-of-range fields and broken JSON. %2B1
    /// decodes to +1 and 2%00 to a digit followed by a NUL; .NET's default integer parsing accepts
    /// both, so the service has to be stricter than that to answer invalid.
    /// </summary>
    [Theory]
    [InlineData("authenticateUser/", "userid=demo&password=demo1234")]
    [InlineData("authenticateUser/", "userid=demo&device_id=d")]
    [InlineData("authenticateUser/", "password=demo1234&device_id=d")]
    [InlineData("authenticateUser/", "userid=&password=demo1234&device_id=d")]
    [InlineData("getUserByUserid/", "")]
    [InlineData("getUserByUserid/", "userid=")]
    [InlineData("checkUserLoginInfo/", "userid=demo")]
    [InlineData("userInfoUpdate/", "device_name=Android&user_status=1")]
    [InlineData("userInfoUpdate/", "ur_id=abc&device_name=Android&user_status=1")]
    [InlineData("userInfoUpdate/", "ur_id=1&device_name=Android&user_status=2")]
    [InlineData("getResults/", "gm_id=9")]
    [InlineData("getResults/", "gm_id=9&record=ten")]
    [InlineData("getResults/", "gm_id=9&record=-1")]
    [InlineData("checkWin/", "gm_id=9&slote_id=1")]
    [InlineData("checkWin/", "ur_id=1.5&gm_id=9")]
    [InlineData("getDrawBets/", "ur_id=2&gm_id=9")]
    [InlineData("getDrawBets/", "ur_id=2&gm_id=9&slote_id=S-1")]
    [InlineData("playGameNows", "")]
    [InlineData("playGameNows", "playData=%5B%7B")]
    [InlineData("drawClaimAll/", "gm_id=9")]
    [InlineData("drawClaimAll/", "gm_id=9&ur_id=%2B1")]
    [InlineData("drawClaimAll/", "gm_id=9&ur_id=2%00")]
    [InlineData("checkWin/", "ur_id=2%00%00&gm_id=9")]
    [InlineData("userInfoUpdate/", "ur_id=2%00&device_name=Android&user_status=1")]
    [InlineData("getResults/", "gm_id=9&record=5%00")]
    public async Task A_missing_or_malformed_field_is_a_bad_request_with_code_invalid(string endpoint, string body)
    {
        var reply = await _server.PostRawAsync(endpoint, body);

        Assert.Equal(HttpStatusCode.BadRequest, reply.Status);
        Assert.Equal("invalid", reply.Code);
    }

    /// <summary>
    /// Successes, refusals and an unknown endpoint are mixed on purpose, since all of them must
    /// share one reply shape.
    /// </summary>
    [Theory]
    [InlineData("authenticateUser/", "userid=demo&password=demo1234&device_id=d", "success")]
    [InlineData("checkUserLoginInfo/", "userid=demo&device_id=other", "not_match")]
    [InlineData("playGameNows", "playData=%5B%5D", "success")]
    [InlineData("checkWin/", "ur_id=2&gm_id=9&slote_id=1", "0")]
    [InlineData("getResults/", "gm_id=9", "invalid")]
    [InlineData("nothingHere/", "a=1", "unknown_endpoint")]
    public async Task Code_replies_have_the_members_of_the_clients_Response_record(string endpoint, string body, string code)
    {
        var reply = await _server.PostRawAsync(endpoint, body);

        // Compares names and order together, so an added, renamed or moved member fails.
        Assert.Equal(["code", "message", "extaData"], reply.Json.EnumerateObject().Select(member => member.Name));
        Assert.Equal(code, reply.Code);
        Assert.Equal("", reply.Json.GetProperty("message").GetString());
        Assert.Equal(System.Text.Json.JsonValueKind.Null, reply.Json.GetProperty("extaData").ValueKind);
    }

    /// <summary>
    /// The trailing slash is part of an endpoint's name: authenticateUser is unknown without it and
    /// playGameNows is unknown with it.
    /// </summary>
    [Theory]
    [InlineData("nothingHere/", HttpStatusCode.NotFound, "unknown_endpoint")]
    [InlineData("authenticateUser", HttpStatusCode.NotFound, "unknown_endpoint")]
    [InlineData("playGameNows/", HttpStatusCode.NotFound, "unknown_endpoint")]
    [InlineData("../secret", HttpStatusCode.NotFound, "unknown_endpoint")]
    public async Task Unknown_endpoints_answer_404_with_a_code(string endpoint, HttpStatusCode status, string code)
    {
        var reply = await _server.PostRawAsync(endpoint, "a=1");

        Assert.Equal(status, reply.Status);
        Assert.Equal(code, reply.Code);
    }

    [Fact]
    public async Task Another_method_than_POST_is_refused_with_405()
    {
        // The query names a valid user, which shows that the method is refused even when the field
        // is there.
        using var response = await _server.Http.GetAsync("WebServiceModule/getUserByUserid/?userid=demo");

        Assert.Equal(HttpStatusCode.MethodNotAllowed, response.StatusCode);
        Assert.Equal("method_not_allowed", new WebReply(response.StatusCode, await response.Content.ReadAsStringAsync()).Code);
    }

    /// <summary>
    /// Each body names demo, and the second is even valid form text, so only the content type can
    /// be the ground for refusal.
    /// </summary>
    [Theory]
    [InlineData("application/json", "{\"userid\":\"demo\"}")]
    [InlineData("text/plain", "userid=demo")]
    public async Task A_body_that_is_not_a_form_is_refused_with_415(string contentType, string body)
    {
        var reply = await _server.PostRawAsync("getUserByUserid/", body, contentType);

        Assert.Equal(HttpStatusCode.UnsupportedMediaType, reply.Status);
        Assert.Equal("unsupported_media_type", reply.Code);
    }

    [Fact]
    public async Task An_oversize_body_is_refused_with_413_and_changes_nothing()
    {
        // 70 × 1024 is 71,680 bytes, over the limit before the bet is added.
        var filler = new string('x', 70 * 1024);
        // The bet is a valid one of 10 points, so if the body were processed after all, the
        // balance would read 990.
        var body = Encode([("filler", filler), ("playData", PlayData(Line(_alice, _server.CurrentDraw.SlotId, "1", "10")))]);
        using var content = new StringContent(body, System.Text.Encoding.ASCII, "application/x-www-form-urlencoded");
        using var request = new HttpRequestMessage(HttpMethod.Post, "WebServiceModule/playGameNows") { Content = content };
        // This request bypasses the server's post helpers, so the session cookie has to be added
        // by hand.
        request.Headers.Add("Cookie", Web.SessionCookie.Name + "=" + _server.Session);

        // The service answers from the length alone; asked to wait for its go-ahead, the client never sends the body
        // into a connection the service is closing.
        request.Headers.ExpectContinue = true;
        using var response = await _server.Http.SendAsync(request);
        var reply = new WebReply(response.StatusCode, await response.Content.ReadAsStringAsync());

        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, reply.Status);
        Assert.Equal("too_large", reply.Code);
        Assert.Equal(1000, _server.Balance("alice"));
    }

    [Fact]
    public async Task An_oversize_body_without_a_length_is_refused_too()
    {
        var filler = new string('x', 70 * 1024);
        using var content = new StreamContent(new MemoryStream(System.Text.Encoding.ASCII.GetBytes("userid=demo&f=" + filler)));
        content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/x-www-form-urlencoded");
        using var request = new HttpRequestMessage(HttpMethod.Post, "WebServiceModule/getUserByUserid/") { Content = content };
        // A MemoryStream has a known length that would otherwise be sent as Content-Length.
        // Chunked framing withholds it, so the server can find the excess only while reading.
        request.Headers.TransferEncodingChunked = true;

        using var response = await _server.Http.SendAsync(request);

        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, response.StatusCode);
    }

    [Fact]
    public async Task A_long_grown_form_within_the_limit_is_read()
    {
        // The login watch adds two fields every 7 s for as long as a screen stays open.
        var fields = Enumerable.Range(0, 2000).SelectMany(_ => new[] { ("userid", "demo"), ("device_id", "phone") }).ToList();
        // Being last, this value must win over the 2000 earlier demo entries.
        fields.Add(("userid", "alice"));

        var reply = await _server.PostRawAsync("getUserByUserid/", Encode(fields));

        Assert.Equal(HttpStatusCode.OK, reply.Status);
        Assert.Equal("alice", reply.Json.GetProperty("userid").GetString());
    }

    /// <summary>
    /// Each body puts something awkward before the good field: invalid hex digits and a stray
    /// percent sign, empty names, a UTF-8 sequence cut off after two of its three bytes, and a plus
    /// sign standing for a space.
    /// </summary>
    [Theory]
    [InlineData("userid=%zz%&userid=alice")]
    [InlineData("=&&userid=alice")]
    [InlineData("userid=%E2%82&userid=alice")]
    [InlineData("userid=a+b&userid=alice")]
    public async Task Odd_encodings_do_not_break_the_reading_of_later_fields(string body)
    {
        var reply = await _server.PostRawAsync("getUserByUserid/", body);

        Assert.Equal(HttpStatusCode.OK, reply.Status);
        Assert.Equal("alice", reply.Json.GetProperty("userid").GetString());
    }

    [Fact]
    public async Task A_storage_failure_answers_503_with_code_error_and_changes_nothing()
    {
        // A second connection to the same file changes the schema under the running server.
        // Pooling is off so that disposing it really closes the file.
        using (var connection = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={_server.DatabaseFile};Pooling=False"))
        {
            connection.Open();
            using var drop = connection.CreateCommand();
            // With the table gone, a query that touches wins fails in SQLite, which stands for a
            // storage failure without harming the users' balances.
            drop.CommandText = "DROP TABLE wins";
            drop.ExecuteNonQuery();
        }

        // One endpoint reads wins and the other claims them, so both a query and an update are
        // seen to fail with the same answer.
        var check = await _server.PostAsync("checkWin/", ("ur_id", _alice), ("gm_id", "9"));
        var claim = await _server.PostAsync("drawClaimAll/", ("gm_id", "9"), ("ur_id", _alice));

        Assert.Equal((HttpStatusCode.ServiceUnavailable, "error"), (check.Status, check.Code));
        Assert.Equal((HttpStatusCode.ServiceUnavailable, "error"), (claim.Status, claim.Code));
        Assert.Equal(1000, _server.Balance("alice"));
    }

    [Fact]
    public async Task A_client_that_keeps_causing_failures_has_only_a_few_logged_as_errors_every_ten_minutes()
    {
        using (var connection = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={_server.DatabaseFile};Pooling=False"))
        {
            connection.Open();
            using var drop = connection.CreateCommand();
            drop.CommandText = "DROP TABLE wins";
            drop.ExecuteNonQuery();
        }

        // Two rounds of five failures, with the clock moved on ten minutes after each, show both
        // the cap and its renewal.
        for (var round = 0; round < 2; round++)
        {
            for (var i = 0; i < 5; i++)
            {
                await _server.PostAsync("checkWin/", ("ur_id", _alice), ("gm_id", "9"));
            }

            // Moves the server's adjustable clock, so the test does not wait in real time.
            _server.Time!.Advance(TimeSpan.FromMinutes(10));
        }

        // Keeps only the web service's own entries that carry an exception; other log lines would
        // upset the exact sequence compared below.
        var failures = _log.Entries.Where(entry => entry.Category == typeof(Web.WebService).FullName && entry.Exception is not null).Select(entry => entry.Level);
        // Three of the five failures are logged as errors and the other two drop to debug, so they
        // are still recorded.
        LogLevel[] window = [LogLevel.Error, LogLevel.Error, LogLevel.Error, LogLevel.Debug, LogLevel.Debug];
        // The window must appear twice in this order, which proves that the allowance starts
        // afresh after ten minutes.
        Assert.Equal([.. window, .. window], failures);
    }
}
