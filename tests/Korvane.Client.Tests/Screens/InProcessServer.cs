using System.Globalization;
using Korvane.Client.Platform;
using Korvane.Server;
using Korvane.Server.Game;
using Korvane.Server.Storage;
using Microsoft.Extensions.Time.Testing;

namespace Korvane.Client.Tests.Screens;

/// <summary>
/// The reference server in this process on free loopback ports, with a temp data dir, draws of the shortest
/// length on a fake clock the test advances, results the test names before each draw opens, and one player account.
/// The books are read from its database file.
/// </summary>
internal sealed class InProcessServer : IAsyncDisposable
{
    public const string UserId = "wheelfan";
    public const string Password = "spin-2-win";

    /// <summary>The shortest draw the server runs: it opens with betting open, and its first second closes betting.</summary>
    public const int DrawSeconds = GameRules.MinDrawSeconds;

    private readonly TempDirectory _dir = new();
    private readonly Lock _gate = new();
    private (int Number, int Roll) _next = (0, 99);

    private InProcessServer(int points)
    {
        var options = new KorvaneServerOptions
        {
            DataDir = DataDir,
            WebPort = 0,
            SocketPort = 0,
            DrawSeconds = DrawSeconds,
            Demo = new DemoAccountOptions { UserId = UserId, Password = Password, Points = points },
        };
        Host = new KorvaneServerHost(options, Logs, Time, new ResultPicker(options.Bonus, Random));
    }

    public KorvaneServerHost Host { get; }

    private string DataDir => _dir.File("server");

    public FakeTimeProvider Time { get; } = new(new DateTimeOffset(2026, 12, 23, 10, 0, 0, TimeSpan.Zero));

    public LogRecorder Logs { get; } = new();

    /// <summary>Where the screens find this server.</summary>
    public ServerAddress Address => new("localhost:" + Host.WebBaseAddress.Port.ToString(CultureInfo.InvariantCulture), Host.SocketAddress.Port);

    /// <summary>Trusts exactly this server's self-signed certificate, for the web service and the channel alike.</summary>
    public CertificatePin Pin => CertificatePin.For("localhost", Host.Certificate);

    public static async Task<InProcessServer> StartAsync(int points)
    {
        var server = new InProcessServer(points);
        await server.Host.StartAsync();
        return server;
    }

    /// <summary>
    /// The result of every draw that opens from now on, until named again: the number, and its bonus "0", "2" or
    /// "4". A draw open now keeps the result it opened with.
    /// </summary>
    public void NextResult(int number, string bonus = "0")
    {
        // The picker rolls 0..99 for the bonus: below 2 is "4", below 7 is "2" with the default odds.
        var roll = bonus switch { "4" => 0, "2" => 2, _ => 99 };
        lock (_gate)
        {
            _next = (number, roll);
        }
    }

    /// <summary>Moves the fake clock one second at a time, so every step of the draws goes out.</summary>
    public void AdvanceSeconds(int seconds)
    {
        for (var i = 0; i < seconds; i++)
        {
            Time.Advance(TimeSpan.FromSeconds(1));
        }
    }

    /// <summary>The player's balance in the server's books.</summary>
    public long Balance => Number($"SELECT point FROM users WHERE userid = '{UserId}'");

    /// <summary>A figure of the books: one value of a query over the database.</summary>
    public long Number(string sql) => Books.Number(SqliteDatabase.PathIn(DataDir), sql);

    /// <summary>Checks the money rules over the whole database: balances against the ledger, bets, wins and claims.</summary>
    public void AssertBooksConsistent() => Books.AssertConsistent(SqliteDatabase.PathIn(DataDir));

    public async ValueTask DisposeAsync()
    {
        await Host.DisposeAsync();
        _dir.Dispose();
    }

    // The picker asks for the number (below 10), then for the bonus roll (below 100).
    private int Random(int below)
    {
        lock (_gate)
        {
            return below == 10 ? _next.Number : _next.Roll;
        }
    }
}
