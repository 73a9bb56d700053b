/*
 * Checks the operator's part of the web service over plain HTTP requests against a server process
 * started anew for each test case. InitializeAsync puts one operator and one player on the books,
 * starts the server and makes a client that does not follow redirects; DisposeAsync undoes this.
 * Most tests sign in through PostSignInAsync or SignInAsync, carry the cookie by hand and read the
 * JSON of /operator/state through GetStateAsync. The operator's name, password and
 * AddOperatorAsync are internal because the browser test uses them too.
 */
using System.Net;
using System.Text.Json;
using Korvane.Server.Accounts;
using Korvane.Server.Web;

namespace Korvane.Server.Tests;

/// <summary>The operator's page of a real server process: its sign-in form's post, its session and the JSON it shows.</summary>
public sealed class OperatorPageTests : IAsyncLifetime
{
    internal const string OperatorName = "ops";
    internal const string OperatorPassword = "operator-pw-0123";

    private readonly TempDirectory _dir = new();
    private ServerProcess _server = null!;
    private HttpClient _http = null!;

    public async Task InitializeAsync()
    {
        // Both accounts are added by separate runs of the program before the server starts on the
        // same data directory.
        await AddOperatorAsync(_dir.Path);
        Assert.Equal(0, (await ServerProcess.RunAsync(null, "user", "add", "--data-dir", _dir.Path, "--userid", "alice", "--password", "alice-pw", "--points", "1000")).ExitCode);
        _server = await ServerProcess.StartAsync("--data-dir", _dir.Path, "--web-port", "0", "--socket-port", "0");
        // Redirects are not followed, so that tests can see the 303 replies with their Location
        // and Set-Cookie headers. The base address is the server's root, which is why player calls
        // here name their module path themselves.
        _http = PinnedHttp.Create(ServerProcess.Certificate(_dir.Path), new Uri(_server.WebServiceAddress, "/"), followRedirects: false);
    }

    public Task DisposeAsync()
    {
        // The client goes first, then the server, and last the directory whose files the server
        // works on.
        _http.Dispose();
        _server.Dispose();
        _dir.Dispose();
        return Task.CompletedTask;
    }

    /// <summary>Adds the tests' operator to the books in <paramref name="dataDir"/>, as an operator does.</summary>
    internal static async Task AddOperatorAsync(string dataDir)
    {
        // The password goes in as RunAsync's first argument, apart from the command-line words,
        // where the player accounts pass null.
        var (exitCode, output) = await ServerProcess.RunAsync(OperatorPassword, "operator", "add", "--data-dir", dataDir, "--name", OperatorName);
        Assert.True(exitCode == 0, output);
        Assert.Contains($"Added operator \"{OperatorName}\"", output, StringComparison.Ordinal);
    }

    /// <summary>
    /// Sends five kinds of cookie to /operator/state. A player's credential is refused under either
    /// cookie name, and an operator's credential is refused under the player's name, so both the
    /// name and the kind of session must fit.
    /// </summary>
    [Theory]
    [InlineData("none")]
    [InlineData("player session")]
    [InlineData("player session as the operator cookie")]
    [InlineData("operator session as the player cookie")]
    [InlineData("operator session")]
    public async Task The_state_answers_an_operator_session_only(string carried)
    {
        var player = await WebReply.SignInAsync(_http, "alice", "alice-pw", module: "fga/WebServiceModule/");
        // The last arm stands for "operator session"; a new case without its own arm would fall
        // into it and carry a valid operator cookie.
        var cookie = carried switch
        {
            "none" => null,
            "player session" => $"{SessionCookie.Name}={player}",
            "player session as the operator cookie" => $"{OperatorCookie.Name}={player}",
            "operator session as the player cookie" => $"{SessionCookie.Name}={await SignInAsync(OperatorName, OperatorPassword)}",
            _ => $"{OperatorCookie.Name}={await SignInAsync(OperatorName, OperatorPassword)}",
        };

        using var reply = await GetStateAsync(cookie);

        if (carried != "operator session")
        {
            Assert.Equal(HttpStatusCode.Unauthorized, reply.StatusCode);
            // A refusal carries no body, so nothing of the state goes out with the 401.
            Assert.Equal("", await reply.Content.ReadAsStringAsync());
            return;
        }

        Assert.Equal(HttpStatusCode.OK, reply.StatusCode);
        var state = JsonDocument.Parse(await reply.Content.ReadAsStringAsync()).RootElement;
        Assert.Equal(OperatorName, state.GetProperty("operator").GetString());
        Assert.True(state.GetProperty("instance").GetProperty("runs_draws").GetBoolean());
        var open = state.GetProperty("open_draw");
        Assert.Matches("^[0-9a-f]{64}$", open.GetProperty("commit").GetString()!);
        // The first draw on new books has no earlier commitment to chain to, so its prev is 64
        // zeros.
        Assert.Equal(new string('0', 64), open.GetProperty("prev").GetString());
        // A draw stops taking bets before it ends, so closes_at must lie earlier than ends_at.
        Assert.True(open.GetProperty("ends_at").GetInt64() > open.GetProperty("closes_at").GetInt64());
    }

    [Fact]
    public async Task A_sign_in_sets_a_strict_operator_cookie_and_a_wrong_password_sets_none_and_is_counted_and_logged()
    {
        // The wrong password goes first and once: the state read later must count exactly one
        // failure, and the sign-in that follows must still succeed.
        using var wrong = await PostSignInAsync(OperatorName, "not-the-password");
        using var right = await PostSignInAsync(OperatorName, OperatorPassword);

        Assert.Equal(HttpStatusCode.SeeOther, wrong.StatusCode);
        Assert.Equal("/operator/?failed", wrong.Headers.Location?.OriginalString);
        Assert.False(wrong.Headers.Contains("Set-Cookie"));
        Assert.Equal(HttpStatusCode.SeeOther, right.StatusCode);
        Assert.Equal("/operator/", right.Headers.Location?.OriginalString);
        var cookie = Assert.Single(right.Headers.GetValues("Set-Cookie"));
        // The value is 43 characters of URL-safe base64, the unpadded length of 32 bytes. The
        // pattern is anchored at both ends, so a change in the attributes or their order fails
        // here.
        Assert.Matches($"^{OperatorCookie.Name}=[A-Za-z0-9_-]{{43}}; path=/operator/; secure; samesite=strict; httponly$", cookie);

        // The part before the first semicolon is the name=value pair, which is what a Cookie
        // header sends back.
        using var reply = await GetStateAsync(cookie.Split(';')[0]);
        var state = JsonDocument.Parse(await reply.Content.ReadAsStringAsync()).RootElement;
        // Minutes without a failure lack the key and count as 0. Summing over the minutes keeps
        // the result at 1 in whichever minute the failure fell.
        Assert.Equal(1, state.GetProperty("per_minute").EnumerateArray().Sum(minute => minute.GetProperty("Counts").TryGetProperty("sign_in_failures", out var n) ? n.GetInt32() : 0));
        Assert.Contains(
            state.GetProperty("warnings").EnumerateArray(),
            line => line.GetProperty("Message").GetString()!.StartsWith($"Operator sign-in as {OperatorName} from 127.0.0.1 failed", StringComparison.Ordinal));
    }

    [Fact]
    public async Task The_state_lists_the_addresses_held_back_by_the_players_and_the_pages_sign_ins_latest_first()
    {
        // The operator signs in before any failure is made, so the session that reads the state
        // does not depend on a sign-in from an address already held back.
        var cookie = $"{OperatorCookie.Name}={await SignInAsync(OperatorName, OperatorPassword)}";
        Assert.Empty(await ThrottledAsync(cookie));

        // The free failures and one more from this address: first on the players' sign-in, then on the page's.
        for (var i = 0; i <= SignInThrottle.FreeFailures; i++)
        {
            var reply = await WebReply.PostAsync(_http, "fga/WebServiceModule/authenticateUser/", ("userid", "alice"), ("password", "wrong"), ("device_id", "d"));
            Assert.Equal("not_match", reply.Code);
        }

        for (var i = 0; i <= SignInThrottle.FreeFailures; i++)
        {
            // No operator has this name, yet the failure counts, since it is the address that is
            // held back.
            using var reply = await PostSignInAsync("nobody", "not-a-password-0123");
            Assert.Equal("/operator/?failed", reply.Headers.Location?.OriginalString);
        }

        var throttled = await ThrottledAsync(cookie);
        // The page's failures came second, so "operator" stands before "player"; the two sign-ins
        // keep separate entries for the same address.
        Assert.Equal(["operator", "player"], throttled.Select(held => held.GetProperty("sign_in").GetString()));
        // Equal times are allowed, as the two last failures may fall in the same millisecond.
        Assert.True(throttled[0].GetProperty("last_failure").GetInt64() >= throttled[1].GetProperty("last_failure").GetInt64());
        Assert.All(throttled, held =>
        {
            Assert.Equal("127.0.0.1", held.GetProperty("address").GetString());
            Assert.Equal(SignInThrottle.FreeFailures + 1, held.GetProperty("failures").GetInt32());
            // One failure past the free ones brings the first delay, not yet a longer one.
            Assert.Equal(SignInThrottle.FirstDelay.TotalSeconds, held.GetProperty("wait_seconds").GetDouble());
            // An entry is held for the throttle's Memory, counted from its last failure.
            Assert.Equal((long)SignInThrottle.Memory.TotalMilliseconds, held.GetProperty("held_until").GetInt64() - held.GetProperty("last_failure").GetInt64());
        });
    }

    [Fact]
    public async Task Signing_out_ends_the_session()
    {
        var cookie = $"{OperatorCookie.Name}={await SignInAsync(OperatorName, OperatorPassword)}";
        using var request = new HttpRequestMessage(HttpMethod.Post, "/operator/sign-out") { Content = new FormUrlEncodedContent([]) };
        request.Headers.Add("Cookie", cookie);

        using var reply = await _http.SendAsync(request);
        // The old cookie is sent again on purpose: a 401 proves that the server ended the session
        // and did not merely tell the browser to forget it.
        using var state = await GetStateAsync(cookie);

        Assert.Equal(HttpStatusCode.SeeOther, reply.StatusCode);
        // An empty value right after the name is how the reply clears the cookie.
        Assert.Contains(reply.Headers.GetValues("Set-Cookie"), header => header.StartsWith(OperatorCookie.Name + "=;", StringComparison.Ordinal));
        Assert.Equal(HttpStatusCode.Unauthorized, state.StatusCode);
    }

    [Theory]
    [InlineData("/operator/", "text/html")]
    [InlineData("/operator/operator.js", "text/javascript")]
    [InlineData("/operator/operator.css", "text/css")]
    public async Task The_page_and_its_parts_come_from_the_server_under_a_policy_that_allows_only_its_own_scripts(string path, string type)
    {
        // No cookie is sent: the page, its script and its styles are served before anyone signs
        // in.
        using var reply = await _http.GetAsync(path);

        Assert.Equal(HttpStatusCode.OK, reply.StatusCode);
        Assert.Equal(type, reply.Content.Headers.ContentType?.MediaType);
        var policy = string.Join(";", reply.Headers.GetValues("Content-Security-Policy"));
        Assert.Contains("default-src 'none'", policy, StringComparison.Ordinal);
        // The semicolon straight after 'self' is part of the check: a further script source in
        // that directive would break the match.
        Assert.Contains("script-src 'self';", policy, StringComparison.Ordinal);
        // Not one absolute http or https address may stand in the body, not even in a comment or a
        // namespace, because the check is a plain search for "http".
        Assert.DoesNotContain("http", await reply.Content.ReadAsStringAsync(), StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_sign_in_posted_from_another_site_is_refused()
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, "/operator/sign-in")
        {
            Content = new FormUrlEncodedContent([new("name", OperatorName), new("password", OperatorPassword)]),
        };
        // Name and password are right, so the foreign Origin alone must bring the 403.
        request.Headers.Add("Origin", "https://elsewhere.example");

        using var reply = await _http.SendAsync(request);

        Assert.Equal(HttpStatusCode.Forbidden, reply.StatusCode);
        Assert.False(reply.Headers.Contains("Set-Cookie"));
    }

    /// <summary>
    /// "short-pw" has 8 characters where 12 are needed. " ops " has 5, within the length limit, and
    /// is refused for the spaces around it; the empty name falls below the minimum of 1.
    /// </summary>
    [Theory]
    [InlineData("ops2", "short-pw", "The password must have 12 to 256 characters.")]
    [InlineData(" ops ", "operator-pw-0123", "The name must have 1 to 64 characters")]
    [InlineData("", "operator-pw-0123", "The name must have 1 to 64 characters")]
    public async Task Operator_add_refuses_bad_input_and_adds_nothing(string name, string password, string message)
    {
        var (exitCode, output) = await ServerProcess.RunAsync(password, "operator", "add", "--data-dir", _dir.Path, "--name", name);

        Assert.Equal(2, exitCode);
        Assert.Contains(message, output, StringComparison.Ordinal);
        // The one row is the operator that InitializeAsync added; a second would mean that the
        // refused input was stored.
        Assert.Equal(1, Books.Number(Path.Combine(_dir.Path, "korvane.db"), "SELECT COUNT(*) FROM operators"));
    }

    /// <summary>
    /// The caller owns the reply and disposes it.
    /// </summary>
    private async Task<HttpResponseMessage> PostSignInAsync(string name, string password) =>
        await _http.PostAsync("/operator/sign-in", new FormUrlEncodedContent([new("name", name), new("password", password)]));

    /// <summary>
    /// Returns the bare credential, so that a test can put it under either cookie name: "name=abc;
    /// path=..." gives "abc". The sign-in must succeed, because a reply without Set-Cookie makes
    /// GetValues throw.
    /// </summary>
    private async Task<string> SignInAsync(string name, string password)
    {
        using var reply = await PostSignInAsync(name, password);
        return reply.Headers.GetValues("Set-Cookie").Single().Split(';')[0].Split('=', 2)[1];
    }

    private async Task<List<JsonElement>> ThrottledAsync(string cookie)
    {
        using var reply = await GetStateAsync(cookie);
        using var state = JsonDocument.Parse(await reply.Content.ReadAsStringAsync());
        // The elements are cloned because they would otherwise become unusable once the document
        // is disposed on return.
        return [.. state.RootElement.GetProperty("throttled").EnumerateArray().Select(held => held.Clone())];
    }

    /// <summary>
    /// Null sends the request without a Cookie header; the caller disposes the reply.
    /// </summary>
    private async Task<HttpResponseMessage> GetStateAsync(string? cookie)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, "/operator/state");
        if (cookie is not null)
        {
            request.Headers.Add("Cookie", cookie);
        }

        return await _http.SendAsync(request);
    }
}
