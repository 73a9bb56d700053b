using Korvane.Server.Backplane;
using Korvane.Server.Realtime;
using Korvane.Server.Tests.Realtime;
using StackExchange.Redis;

namespace Korvane.Server.Tests.Backplane;

/// <summary>Two server instances, each with its own books, passing their broadcasts through a real redis-server.</summary>
public sealed class BackplaneTests : IAsyncLifetime
{
    private const string AliceOnPhoneA = """[{"roomId":"QUILLMORAND01","message":"{\"code\":\"alice\",\"message\":\"phone-a\",\"extaData\":null}"}]""";

    private readonly LogRecorder _log = new();
    private RedisServer _redis = null!;
    private TestServer _a = null!;
    private TestServer _b = null!;
    private GameClients _onA = null!;
    private GameClients _onB = null!;

    public async Task InitializeAsync()
    {
        _redis = await RedisServer.StartAsync();
        _a = await TestServer.StartAsync(configure: JoinRedis, loggers: _log);
        _b = await TestServer.StartAsync(configure: JoinRedis, loggers: _log);
        _onA = await GameClients.StartAsync(new Uri($"https://127.0.0.1:{_a.Host.SocketAddress.Port}/"), _a.Host.CertificatePath);
        _onB = await GameClients.StartAsync(new Uri($"https://127.0.0.1:{_b.Host.SocketAddress.Port}/"), _b.Host.CertificatePath);
    }

    public async Task DisposeAsync()
    {
        // Whatever part of the set-up failed (leaving the later parts null), the redis-server goes.
        using (_redis)
        {
            foreach (var part in new IAsyncDisposable?[] { _onA, _onB, _a, _b })
            {
                if (part is not null)
                {
                    await part.DisposeAsync();
                }
            }
        }
    }

    [Fact]
    public async Task A_draw_announced_on_one_instance_reaches_the_game_room_on_both_once_each_in_order()
    {
        await _onA.ConnectAsync("near");
        await _onB.ConnectAsync("far", "polling");
        await _onB.ConnectAsync("outside");
        await Steps.JoinAsync(_a, _onA, "near", "Korvane");
        await Steps.JoinAsync(_b, _onB, "far", "Korvane");

        // Only A's clock moves: every announcement comes from A's schedule.
        _a.AdvanceSeconds(61);

        var near = await Steps.EventsAsync(_onA, "near", 64);
        var far = await Steps.EventsAsync(_onB, "far", 64);
        Assert.Equal(["Timer", .. Enumerable.Repeat("Timer", 59), "GameEnd", "GameResult", "GameStart", "Timer"], near.Select(received => received.Event));
        Assert.Equal(near, far);

        // Room membership stays with each instance: B's client outside the room hears only the next notice.
        await _onA.ConnectAsync("phone-a", session: await SignInAsync(_a, "alice", "phone-a"));
        await _onA.EmitAsync("phone-a", "NewLogin", Notice("alice", "phone-a"));
        Assert.Equal(("NewLogin", AliceOnPhoneA), await _onB.NextEventAsync("outside"));
    }

    [Fact]
    public async Task NewLogin_sent_on_one_instance_reaches_every_other_client_on_both_once_each_in_order()
    {
        _a.AddUser("bob", 100, password: "bob-pw");
        await _onA.ConnectAsync("phone-a", session: await SignInAsync(_a, "alice", "phone-a"));
        await _onA.ConnectAsync("phone-b", session: await SignInAsync(_a, "bob", "phone-b"));
        await _onA.ConnectAsync("watcher");
        await _onB.ConnectAsync("tablet");
        await _onB.ConnectAsync("laptop", "polling");

        await _onA.EmitAsync("phone-a", "NewLogin", Notice("alice", "phone-a"));
        Assert.Equal(AliceOnPhoneA, await _onA.NextEventAsync("watcher", "NewLogin"));
        await _onA.EmitAsync("phone-b", "NewLogin", Notice("bob", "phone-b"));

        var bobOnPhoneB = await _onA.NextEventAsync("watcher", "NewLogin");
        Assert.Contains("phone-b", bobOnPhoneB, StringComparison.Ordinal);
        foreach (var client in new[] { "tablet", "laptop" })
        {
            Assert.Equal(("NewLogin", AliceOnPhoneA), await _onB.NextEventAsync(client));
            Assert.Equal(("NewLogin", bobOnPhoneB), await _onB.NextEventAsync(client));
        }

        // The sender hears the other's notice, never its own.
        Assert.Equal(("NewLogin", bobOnPhoneB), await _onA.NextEventAsync("phone-a"));
    }

    [Theory]
    [InlineData("in the format without a tag")]
    [InlineData("sealed with another secret")]
    [InlineData("with the tag of another message")]
    public async Task A_forged_publish_on_the_channel_reaches_no_client_while_the_instances_announcements_still_do(string forgery)
    {
        await _onA.ConnectAsync("near");
        await _onB.ConnectAsync("far");
        await Steps.JoinAsync(_a, _onA, "near", "Korvane");
        await Steps.JoinAsync(_b, _onB, "far", "Korvane");
        var body = System.Text.Encoding.UTF8.GetBytes("""{"from":"forger","room":"Korvane","event":"GameResult","payload":{"slote_id":"1","result_no":"7","ex":"4"}}""");
        var channel = RoomBroadcasts.ChannelPrefix + "/";
        var message = forgery switch
        {
            "sealed with another secret" => new BackplaneSeal(_redis.Secret + "-guessed", channel).Seal(body),
            "with the tag of another message" => [.. new BackplaneSeal(_redis.Secret, channel).Seal("{}"u8)[..BackplaneSeal.TagLength], .. body],
            _ => body,
        };

        await using (var forger = await ConnectionMultiplexer.ConnectAsync(_redis.Configuration))
        {
            Assert.Equal(2, await forger.GetSubscriber().PublishAsync(RedisChannel.Literal(channel), message));
        }

        // Redis passes messages on in the order it takes them: the forgery came first, and only A's Timer arrives.
        _a.AdvanceSeconds(1);
        var next = await _onA.NextEventAsync("near");
        Assert.Equal("Timer", next.Event);
        Assert.Equal(next, await _onB.NextEventAsync("far"));
        Assert.Equal(2, _log.Messages.Count(line => line.Contains("without a valid tag", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_redis_password_and_the_shared_secret_never_reach_the_log()
    {
        Assert.Contains(_log.Entries, entry => entry.Message.Contains($"127.0.0.1:{_redis.Port}", StringComparison.Ordinal));
        foreach (var secret in new[] { _redis.Password, _redis.Secret })
        {
            Assert.DoesNotContain(_log.Entries, entry => entry.Message.Contains(secret, StringComparison.Ordinal)
                || entry.Exception?.ToString().Contains(secret, StringComparison.Ordinal) == true);
        }
    }

    [Fact]
    public async Task An_instance_refused_by_redis_does_not_start_and_never_tells_the_password()
    {
        var wrong = "pw-" + Guid.NewGuid().ToString("N");
        var log = new LogRecorder();

        var error = await Assert.ThrowsAsync<StackExchange.Redis.RedisConnectionException>(() => TestServer.StartAsync(
            configure: options =>
            {
                JoinRedis(options);
                options.Redis = $"127.0.0.1:{_redis.Port},password={wrong}";
            },
            loggers: log));

        Assert.DoesNotContain(wrong, error.ToString(), StringComparison.Ordinal);
        Assert.DoesNotContain(log.Entries, entry => entry.Message.Contains(wrong, StringComparison.Ordinal));
    }

    private void JoinRedis(KorvaneServerOptions options)
    {
        options.Redis = _redis.Configuration;
        options.RedisSecret = _redis.Secret;
    }

    private static object Notice(string userid, string deviceId) => new
    {
        roomId = "QUILLMORAND01",
        message = $$"""{"code":"{{userid}}","message":"{{deviceId}}","extaData":null}""",
    };

    /// <summary>Signs in (adding alice first); returns the session credential a channel's handshake then carries.</summary>
    private static Task<string> SignInAsync(TestServer server, string userid, string deviceId)
    {
        var password = userid + "-pw";
        if (userid == "alice")
        {
            server.AddUser("alice", 100, password: password);
        }

        return server.SignInAsync(userid, password, deviceId);
    }
}
