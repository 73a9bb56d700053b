/*
 * Posts form bodies to a running test server and judges the parsing by what comes back. The
 * repeated-name cases sign in as the user the body should resolve to, post to getUserByUserid/ and
 * compare the returned userid. The two tests of limits post a bet and then read alice's balance,
 * which shows whether a refused body still took effect. The concurrency test depends on its order:
 * fill the readers with HeldForm bodies, send one more request, release the held ones, then try
 * again.
 */
using System.Net;
using System.Text;
using Korvane.Server.Tests.Support;
using Korvane.Server.Web;
using static Korvane.Testing.TestServer;

namespace Korvane.Server.Tests;

/// <summary>How the web service reads form bodies: the last occurrence of a name, and the bounds on fields and on bodies read at once.</summary>
public sealed class FormReadingTests : IAsyncLifetime
{
    private TestServer _server = null!;
    private string _alice = null!;

    /// <summary>
    /// xUnit builds a new instance for each test case and awaits this first, so each case has its
    /// own server and alice starts at 1000.
    /// </summary>
    public async Task InitializeAsync()
    {
        _server = await TestServer.StartAsync();
        // The non-ASCII name lets the cases check UTF-8 decoding: zo%C3%AB must come out as zoë.
        _server.AddUser("zoë", 1000);
        _alice = (await _server.AddPlayerAsync("alice", 1000)).UrId;
    }

    public async Task DisposeAsync() => await _server.DisposeAsync();

    [Theory]
    [InlineData("", 0, "userid=alice&userid=demo", "demo")]
    [InlineData("", 0, "userid=demo&user%69d=alice", "alice")]
    [InlineData("", 0, "user%69d=demo&userid=alice", "alice")]
    [InlineData("", 0, "userid=alice&userid=demo&userid=alice", "alice")]
    [InlineData("", 0, "userid=demo&userid=%61lic%65", "alice")]
    [InlineData("", 0, "userid=demo&userid=zo%C3%AB", "zoë")]
    [InlineData("userid=zoë&device_id=phone&", 30_000, "userid=demo", "demo")]
    [InlineData("userid=demo&device_id=phone&", 30_000, "userid=zoë", "zoë")]
    [InlineData("userid=demo&filler=" + "%41%42+", 20_000, "&userid=alice", "alice")]
    public async Task A_repeated_name_reads_as_its_last_occurrence(string repeated, int times, string tail, string userid)
    {
        // With times at 0 nothing is inserted and the body is just the tail. At 30,000 the
        // two-field prefix gives 60,000 fields, and the deciding userid is field 60,001.
        var body = new StringBuilder().Insert(0, repeated, times).Append(tail).ToString();

        // Only the session's own record is read: any other occurrence would be answered as another account's.
        await _server.SignInAsync(userid, userid == "demo" ? "demo1234" : "secret-pw");
        var reply = await _server.PostRawAsync("getUserByUserid/", body);

        Assert.Equal(HttpStatusCode.OK, reply.Status);
        Assert.Equal(userid, reply.Json.GetProperty("userid").GetString());
    }

    [Fact]
    public async Task An_empty_last_occurrence_is_read_as_empty()
    {
        var reply = await _server.PostRawAsync("getUserByUserid/", "userid=demo&userid");

        Assert.Equal((HttpStatusCode.BadRequest, "invalid"), (reply.Status, reply.Code));
    }

    [Theory]
    [InlineData(FormReader.MaxFields - 1, HttpStatusCode.OK, "success", 990)]
    [InlineData(FormReader.MaxFields, HttpStatusCode.BadRequest, "invalid", 1000)]
    public async Task A_form_of_more_fields_than_the_cap_is_refused_and_changes_nothing(int fillers, HttpStatusCode status, string code, int balance)
    {
        var bet = Encode([("playData", PlayData(Line(_alice, _server.CurrentDraw.SlotId, "1", "10")))]);
        // The bet is itself one field, so MaxFields - 1 fillers make exactly MaxFields and the
        // stake of 10 leaves 990. One filler more passes the cap and leaves 1000.
        var body = new StringBuilder().Insert(0, "f=1&", fillers).Append(bet).ToString();

        var reply = await _server.PostRawAsync("playGameNows", body);

        Assert.Equal((status, code), (reply.Status, reply.Code));
        Assert.Equal(balance, _server.Balance("alice"));
    }

    [Fact]
    public async Task Bodies_beyond_the_readers_in_flight_wait_then_are_answered_503_and_change_nothing()
    {
        // The extra connection keeps the late request from queuing in the client behind the held
        // ones. The long expect-continue timeout stops the client from sending a body before the
        // server asks for it.
        using var http = PinnedHttp.Create(_server.Host.Certificate, _server.Host.WebBaseAddress, FormReader.MaxReaders + 1, expectContinueTimeout: TimeSpan.FromMinutes(5));
        var held = Enumerable.Range(0, FormReader.MaxReaders).Select(_ => new HeldForm("userid=alice")).ToList();
        var replies = held.Select(form => SendAsync(http, "getUserByUserid/", form)).ToList();
        // Without this wait the late request could arrive while a reader is still free and be
        // accepted.
        await Task.WhenAll(held.Select(form => form.Reading));

        var late = await WebReply.PostAsync(http, "WebServiceModule/playGameNows", Encode([("playData", PlayData(Line(_alice, _server.CurrentDraw.SlotId, "1", "10")))]), _server.Session);
        // Releasing only after the late reply is in keeps the readers occupied for as long as that
        // request waits.
        held.ForEach(form => form.Release());
        var answered = await Task.WhenAll(replies);
        // Shows that the finished forms gave their places back.
        var after = await WebReply.PostAsync(http, "WebServiceModule/getUserByUserid/", "userid=alice", _server.Session);

        Assert.Equal((HttpStatusCode.ServiceUnavailable, "error"), (late.Status, late.Code));
        Assert.Equal(1000, _server.Balance("alice"));
        Assert.All(answered, reply => Assert.Equal("alice", reply.Json.GetProperty("userid").GetString()));
        Assert.Equal(HttpStatusCode.OK, after.Status);
    }

    private async Task<WebReply> SendAsync(HttpClient http, string endpoint, HeldForm form)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, "WebServiceModule/" + endpoint) { Content = form };
        request.Headers.ExpectContinue = true;
        request.Headers.Add("Cookie", SessionCookie.Name + "=" + _server.Session);
        using var response = await http.SendAsync(request);
        return new WebReply(response.StatusCode, await response.Content.ReadAsStringAsync());
    }
}
