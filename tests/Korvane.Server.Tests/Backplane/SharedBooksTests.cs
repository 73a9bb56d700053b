using System.Text.Json;
using Korvane.Server.Tests.Realtime;
using Korvane.Server.Tests.Support;

namespace Korvane.Server.Tests.Backplane;

/// <summary>Two server instances on one PostgreSQL database and one redis-server, as an operator runs them.</summary>
public sealed class SharedBooksTests : IAsyncLifetime
{
    private RedisServer? _redis;
    private TestServer _leader = null!;
    private TestServer _follower = null!;
    private GameClients _onLeader = null!;
    private GameClients _onFollower = null!;

    public async Task InitializeAsync()
    {
        try
        {
            await StartAsync();
        }
        catch
        {
            // A set-up that failed half-way leaves no server or client running.
            await DisposeAsync();
            throw;
        }
    }

    public async Task DisposeAsync()
    {
        foreach (var clients in new[] { _onLeader, _onFollower })
        {
            if (clients is not null)
            {
                await clients.DisposeAsync();
            }
        }

        foreach (var server in new[] { _leader, _follower })
        {
            if (server is not null)
            {
                await server.DisposeAsync();
            }
        }

        _redis?.Dispose();
    }

    private async Task StartAsync()
    {
        _redis = await RedisServer.StartAsync();
        var books = PostgresCluster.Shared.CreateDatabase();
        void Configure(KorvaneServerOptions options)
        {
            options.Database = books;
            options.Redis = _redis!.Configuration;
            options.RedisSecret = _redis.Secret;
        }

        // One of them takes the draws (usually the first to start); the other asks for them every second of its own clock.
        _leader = await TestServer.StartAsync(configure: Configure);
        _follower = await TestServer.StartAsync(configure: Configure);
        _onLeader = await GameClients.StartAsync(new Uri($"https://127.0.0.1:{_leader.Host.SocketAddress.Port}/"), _leader.Host.CertificatePath);
        _onFollower = await GameClients.StartAsync(new Uri($"https://127.0.0.1:{_follower.Host.SocketAddress.Port}/"), _follower.Host.CertificatePath);
    }

    [Fact]
    public async Task Clients_of_the_instance_that_does_not_run_the_draws_see_the_leader_s_commitments_and_reveals()
    {
        // Whichever took the draws, the client is on the other one.
        var (quiet, clients) = _leader.Host.Schedule.Current is null ? (_leader, _onLeader) : (_follower, _onFollower);
        Assert.Null(quiet.Host.Schedule.Current);
        await clients.ConnectAsync("far");
        await Steps.JoinAsync(quiet, clients, "far", "Korvane");

        for (var second = 0; second < 61; second++)
        {
            _leader.AdvanceSeconds(1);
            _follower.AdvanceSeconds(1);
        }

        var events = await Steps.EventsAsync(clients, "far", 64);
        Assert.Single(events, received => received.Event == "GameResult");
        foreach (var (name, args) in events)
        {
            var payload = JsonDocument.Parse(args).RootElement[0];
            var slot = payload.GetProperty("slote_id").GetString();
            Assert.Equal(Books.Text(quiet.Host.Database, $"SELECT commitment FROM draws WHERE slot_id = {slot}"), payload.GetProperty("commit").GetString());
            if (name == "GameResult")
            {
                Assert.Equal(Books.Text(quiet.Host.Database, $"SELECT nonce FROM draws WHERE slot_id = {slot}"), payload.GetProperty("nonce").GetString());
            }
            else
            {
                Assert.False(payload.TryGetProperty("nonce", out _), args);
            }
        }
    }

    [Fact]
    public async Task Official_clients_on_both_instances_see_every_announcement_of_the_leader_once()
    {
        await _onLeader.ConnectAsync("near");
        await _onFollower.ConnectAsync("far-websocket");
        await _onFollower.ConnectAsync("far-polling", "polling");
        foreach (var (server, clients, name) in new[] { (_leader, _onLeader, "near"), (_follower, _onFollower, "far-websocket"), (_follower, _onFollower, "far-polling") })
        {
            await Steps.JoinAsync(server, clients, name, "Korvane");
        }

        // Both clocks move; only the leader announces.
        for (var second = 0; second < 61; second++)
        {
            _leader.AdvanceSeconds(1);
            _follower.AdvanceSeconds(1);
        }

        // Whenever the leader took the draws, each announcement carries its draw and second: none may come twice.
        var near = await Steps.EventsAsync(_onLeader, "near", 64);
        Assert.Equal(near.Count, near.Distinct().Count());
        Assert.Contains(near, received => received.Event == "GameResult");
        Assert.Equal(near, await Steps.EventsAsync(_onFollower, "far-websocket", 64));
        Assert.Equal(near, await Steps.EventsAsync(_onFollower, "far-polling", 64));

        // One more announcement, and it is the next one on both: nothing came twice. Whichever instance holds the
        // draws, both clocks move.
        _leader.AdvanceSeconds(1);
        _follower.AdvanceSeconds(1);
        var next = await _onLeader.NextEventAsync("near");
        Assert.Equal(next, await _onFollower.NextEventAsync("far-websocket"));
        Assert.Equal(next, await _onFollower.NextEventAsync("far-polling"));
    }
}
