using System.Globalization;
using Korvane.Server.Accounts;
using Korvane.Server.Storage;

namespace Korvane.Server.Tests.Backplane;

/// <summary>
/// Two server processes on one PostgreSQL database and one redis-server, as an operator runs them, each with its
/// own data dir and certificate. The first is started before the second, so it holds the draw lease. The players
/// are put in the books directly, each with <see cref="StartingPoints"/>.
/// </summary>
internal sealed class ServerPair : IDisposable
{
    public const int StartingPoints = 1_000_000;

    private readonly List<TempDirectory> _dirs = [];
    private readonly List<ServerProcess> _processes = [];
    private readonly List<HttpClient> _clients = [];
    private RedisServer? _redis;

    private ServerPair()
    {
    }

    /// <summary>The books both instances share, read by the test.</summary>
    public PostgresDatabase Books { get; private set; } = null!;

    /// <summary>The players, each signed in once (its session serves on both instances: the books hold it).</summary>
    public IReadOnlyList<TestPlayer> Players { get; private set; } = [];

    public ServerProcess Leader => _processes[0];

    public ServerProcess Follower => _processes[1];

    /// <summary>A web service client pinned to the leader's certificate.</summary>
    public HttpClient LeaderHttp => _clients[0];

    /// <summary>A web service client pinned to the follower's certificate.</summary>
    public HttpClient FollowerHttp => _clients[1];

    /// <summary>The PEM file of the follower's certificate, for real-time clients of it.</summary>
    public string FollowerCertificatePath => Path.Combine(_dirs[1].Path, "cert.pem");

    /// <param name="followerArguments">Options the follower's command line adds to the pair's (a metrics port).</param>
    public static async Task<ServerPair> StartAsync(int drawSeconds, int players, params string[] followerArguments)
    {
        var pair = new ServerPair();
        try
        {
            await pair.StartAllAsync(drawSeconds, players, followerArguments);
        }
        catch
        {
            pair.Dispose();
            throw;
        }

        return pair;
    }

    private async Task StartAllAsync(int drawSeconds, int players, string[] followerArguments)
    {
        _redis = await RedisServer.StartAsync();
        var database = PostgresCluster.Shared.CreateDatabase();
        Books = PostgresDatabase.Open(database);
        var accounts = new AccountStore(Books, TimeProvider.System);
        var urIds = Enumerable.Range(0, players).Select(i => accounts.SetUser($"p{i}", "pw-" + i, StartingPoints, blocked: null).UrId).ToList();

        var environment = new Dictionary<string, string>
        {
            ["Korvane__Database"] = database,
            ["Korvane__Redis"] = _redis.Configuration,
            ["Korvane__RedisSecret"] = _redis.Secret,
            ["Korvane__Demo__Enabled"] = "false",
        };
        for (var i = 0; i < 2; i++)
        {
            var dir = new TempDirectory();
            _dirs.Add(dir);
            string[] arguments = ["--data-dir", dir.Path, "--web-port", "0", "--socket-port", "0", "--draw-seconds", drawSeconds.ToString(CultureInfo.InvariantCulture)];
            var process = await ServerProcess.StartAsync(environment, null, [.. arguments, .. i == 1 ? followerArguments : []]);
            _processes.Add(process);
            _clients.Add(PinnedHttp.Create(ServerProcess.Certificate(dir.Path), process.WebServiceAddress));
        }

        if (!Follower.Output.Contains("Another instance runs the draws", StringComparison.Ordinal))
        {
            throw new InvalidOperationException("The second instance took the draws:\n" + Follower.Output);
        }

        var signedIn = new List<TestPlayer>();
        for (var i = 0; i < urIds.Count; i++)
        {
            var session = await WebReply.SignInAsync(LeaderHttp, $"p{i}", "pw-" + i);
            signedIn.Add(new TestPlayer($"p{i}", urIds[i].ToString(CultureInfo.InvariantCulture), session));
        }

        Players = signedIn;
    }

    /// <summary>A player's balance as the given instance's web service tells it.</summary>
    public static async Task<long> BalanceAsync(HttpClient http, TestPlayer player)
    {
        var reply = await WebReply.PostAsAsync(http, player.Session, "getUserByUserid/", ("userid", player.Name));
        return long.Parse(reply.Json.GetProperty("point").GetString()!, CultureInfo.InvariantCulture);
    }

    public void Dispose()
    {
        _clients.ForEach(client => client.Dispose());
        _processes.ForEach(process => process.Dispose());
        _redis?.Dispose();
        Books?.Dispose();
        _dirs.ForEach(dir => dir.Dispose());
    }
}
