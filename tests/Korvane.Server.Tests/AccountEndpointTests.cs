using System.Net;
using System.Text.Json;

namespace Korvane.Server.Tests;

public sealed class AccountEndpointTests : IAsyncLifetime
{
    private readonly LogRecorder _log = new();
    private TestServer _server = null!;

    public async Task InitializeAsync()
    {
        _server = await TestServer.StartAsync(loggers: _log);
        _server.AddUser("alice", 500, password: "alice-pw");
        _server.Host.Accounts.SetUser("mallory", "mallory-pw", 100, blocked: true);
    }

    public async Task DisposeAsync() => await _server.DisposeAsync();

    [Theory]
    [InlineData("demo", "demo1234", "success")]
    [InlineData("alice", "alice-pw", "success")]
    [InlineData("alice", "Alice-pw", "not_match")]
    [InlineData("nobody", "whatever", "not_found")]
    [InlineData("mallory", "mallory-pw", "block")]
    [InlineData("mallory", "wrong", "not_match")]
    public async Task Authenticate_answers_each_case_with_its_code(string userid, string password, string code)
    {
        var reply = await _server.PostAsync("authenticateUser/", ("userid", userid), ("password", password), ("device_id", "device-1"));

        Assert.Equal(HttpStatusCode.OK, reply.Status);
        Assert.Equal(code, reply.Code);
    }

    [Fact]
    public async Task Repeated_wrong_passwords_slow_the_next_sign_in_without_changing_its_answer()
    {
        for (var i = 0; i < 5; i++)
        {
            Assert.Equal("not_match", (await SignIn("alice", "guess-" + i)).Code);
        }

        var right = SignIn("alice", "alice-pw");
        using (var patience = new CancellationTokenSource(Deadline.Generous))
        {
            while (!_log.Entries.Any(entry => entry.Message.StartsWith("Sign-in of alice", StringComparison.Ordinal)))
            {
                await Task.Delay(10, patience.Token);
            }
        }

        // The server's clock has not moved, so the slowed attempt cannot have been answered yet.
        Assert.False(right.IsCompleted);
        _server.AdvanceSeconds(1);
        Assert.Equal("success", (await right).Code);
    }

    [Fact]
    public async Task Sign_ins_sent_at_once_after_repeated_failures_get_one_turn_and_the_rest_are_answered_unchecked_at_once()
    {
        for (var i = 0; i < 5; i++)
        {
            Assert.Equal("not_match", (await SignIn("alice", "guess-" + i)).Code);
        }

        // The right password twenty times at once: were any of the others checked, it would succeed.
        var attempts = Enumerable.Range(0, 20).Select(_ => SignIn("alice", "alice-pw")).ToList();
        using (var patience = new CancellationTokenSource(TimeSpan.FromSeconds(60)))
        {
            while (attempts.Count(attempt => attempt.IsCompleted) < 19)
            {
                await Task.Delay(10, patience.Token);
            }
        }

        // The server's clock has not moved, so the one that holds the turn still waits its second.
        var waiting = Assert.Single(attempts, attempt => !attempt.IsCompleted);
        Assert.All(attempts.Where(attempt => attempt != waiting), attempt => Assert.Equal("not_match", attempt.Result.Code));
        _server.AdvanceSeconds(1);
        Assert.Equal("success", (await waiting).Code);
    }

    [Fact]
    public async Task Guesses_from_another_address_do_not_hold_back_the_owner_from_an_address_that_failed_nothing()
    {
        using (var guesser = _server.ClientFrom(IPAddress.Parse("127.0.0.2")))
        {
            for (var i = 0; i < 5; i++)
            {
                Assert.Equal("not_match", (await TestServer.PostAsync(guesser, "authenticateUser/", ("userid", "alice"), ("password", "guess-" + i), ("device_id", "device-x"))).Code);
            }
        }

        // The server's clock does not move: an attempt held back by the user id's wait would not be answered.
        var owner = await SignIn("alice", "alice-pw").WaitAsync(Deadline.Generous);
        Assert.Equal("success", owner.Code);
    }

    [Fact]
    public async Task The_device_of_the_latest_sign_in_holds_the_login_and_the_earlier_session_ends()
    {
        var onPhoneA = await _server.SignInAsync("alice", "alice-pw", "phone-a");
        Assert.Equal("success", (await CheckLogin("alice", "phone-a")).Code);

        var onPhoneB = await _server.SignInAsync("alice", "alice-pw", "phone-b");
        Assert.Equal("success", (await CheckLogin("alice", "phone-b")).Code);
        Assert.Equal("not_match", (await CheckLogin("alice", "phone-a")).Code);

        _server.Session = onPhoneA;
        Assert.Equal("not_match", (await CheckLogin("alice", "phone-a")).Code);
        Assert.NotEqual(onPhoneA, onPhoneB);
    }

    [Fact]
    public async Task A_failed_sign_in_leaves_the_login_and_its_session_where_they_were()
    {
        await _server.SignInAsync("alice", "alice-pw", "phone-a");
        await _server.PostAsync("authenticateUser/", ("userid", "alice"), ("password", "guess"), ("device_id", "phone-x"));

        Assert.Equal("success", (await CheckLogin("alice", "phone-a")).Code);
    }

    [Fact]
    public async Task Blocking_a_signed_in_user_fails_their_login_check()
    {
        await _server.SignInAsync("alice", "alice-pw", "phone-a");
        _server.Host.Accounts.SetUser("alice", null, null, blocked: true);

        Assert.Equal("block", (await CheckLogin("alice", "phone-a")).Code);
    }

    [Fact]
    public async Task GetUserByUserid_returns_the_whole_record_as_text_without_the_password()
    {
        await _server.SignInAsync("demo", "demo1234");
        var reply = await _server.PostAsync("getUserByUserid/", ("userid", "demo"));

        Assert.Equal(HttpStatusCode.OK, reply.Status);
        var members = reply.Json.EnumerateObject().ToList();
        Assert.Equal(
            ["ur_id", "sadmin_id", "agent_id", "admin_id", "stockage_id", "distributer_id", "name", "role", "userid", "password",
             "point", "comm_balance", "comm_per", "device_name", "regi_date", "regi_time", "regi_from", "user_status", "is_deleted", "is_blocked"],
            members.Select(member => member.Name));
        Assert.All(members, member => Assert.Equal(JsonValueKind.String, member.Value.ValueKind));
        Assert.Equal("demo", reply.Json.GetProperty("userid").GetString());
        Assert.Equal("", reply.Json.GetProperty("password").GetString());
        Assert.Equal("10000", reply.Json.GetProperty("point").GetString());
        Assert.Equal("0", reply.Json.GetProperty("is_blocked").GetString());
        Assert.Matches(@"^\d{4}-\d{2}-\d{2}$", reply.Json.GetProperty("regi_date").GetString());
        Assert.DoesNotContain("demo1234", reply.Body, StringComparison.Ordinal);
        Assert.DoesNotContain("AQAAAA", reply.Body, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Passwords_are_stored_only_as_salted_hashes()
    {
        _server.AddUser("twin1", 0, password: "same-password");
        _server.AddUser("twin2", 0, password: "same-password");

        var hashes = new List<string>();
        using (var connection = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={_server.DatabaseFile};Pooling=False"))
        {
            connection.Open();
            using var command = connection.CreateCommand();
            command.CommandText = "SELECT password_hash FROM users WHERE userid IN ('twin1', 'twin2')";
            using var reader = command.ExecuteReader();
            while (reader.Read())
            {
                hashes.Add(reader.GetString(0));
            }
        }

        Assert.Equal(2, hashes.Count);
        Assert.NotEqual(hashes[0], hashes[1]);
        Assert.All(hashes, hash => Assert.DoesNotContain("same-password", hash, StringComparison.Ordinal));
        Assert.DoesNotContain("same-password", File.ReadAllText(_server.DatabaseFile, System.Text.Encoding.Latin1), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("1", "success", "1")]
    [InlineData("0", "success", "0")]
    public async Task UserInfoUpdate_records_presence(string status, string code, string stored)
    {
        var urId = _server.Host.Accounts.FindPlayer("alice")!.ur_id;
        await _server.SignInAsync("alice", "alice-pw");

        var reply = await _server.PostAsync("userInfoUpdate/", ("ur_id", urId), ("device_name", "Android"), ("user_status", status));

        Assert.Equal(code, reply.Code);
        var player = _server.Host.Accounts.FindPlayer("alice")!;
        Assert.Equal(stored, player.user_status);
        Assert.Equal("Android", player.device_name);
    }

    [Fact]
    public async Task Repeated_fields_are_read_at_their_last_occurrence()
    {
        // The login screen's user fetch carries the sign-in fields ahead of its own.
        await _server.SignInAsync("demo", "demo1234");
        var fetch = await _server.PostAsync(
            "getUserByUserid/", ("userid", "alice"), ("password", "alice-pw"), ("device_id", "d"), ("userid", "demo"));
        Assert.Equal("demo", fetch.Json.GetProperty("userid").GetString());

        // A second attempt after a wrong password carries the first attempt's fields too.
        var retry = await _server.PostAsync(
            "authenticateUser/",
            ("userid", "demo"), ("password", "wrong"), ("device_id", "d"),
            ("userid", "demo"), ("password", "demo1234"), ("device_id", "d"));
        Assert.Equal("success", retry.Code);

        var late = await _server.PostAsync(
            "authenticateUser/",
            ("userid", "demo"), ("password", "demo1234"), ("device_id", "d"),
            ("userid", "demo"), ("password", "wrong"), ("device_id", "d"));
        Assert.Equal("not_match", late.Code);
    }

    private Task<WebReply> SignIn(string userid, string password) =>
        _server.PostAsync("authenticateUser/", ("userid", userid), ("password", password), ("device_id", "device-1"));

    private Task<WebReply> CheckLogin(string userid, string deviceId) =>
        _server.PostAsync("checkUserLoginInfo/", ("userid", userid), ("device_id", deviceId));
}
