using System.Globalization;
using System.Net;
using System.Security.Cryptography;
using Korvane.Client.Platform;
using Korvane.Server;
using Korvane.Server.Game;
using Korvane.Server.Storage;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Time.Testing;

namespace Korvane.Testing;

/// <summary>
/// The real server in-process on free loopback ports with a temp data dir and a pinned HTTPS client.
/// On SQLite unless told another <see cref="Engine"/>. With <c>fakeTime</c> the draws run on a <see cref="FakeTimeProvider"/> that the test advances.
/// Posts carry the session of the player signed in last (<see cref="AddPlayerAsync"/>, <see cref="SignInAsync"/>), as
/// the client does after its sign-in. The results are the server's own unless the test names them (<see cref="NextResult"/>);
/// the client's screens find it at <see cref="ClientAddress"/>, trusting <see cref="ClientPin"/>.
/// </summary>
public sealed class TestServer : IAsyncDisposable
{
    public static readonly DateTimeOffset Start = new(2026, 12, 23, 10, 0, 0, TimeSpan.Zero);

    private readonly TempDirectory? _ownDir;
    private readonly Lock _gate = new();
    private (int Number, int Roll)? _next;

    private TestServer(KorvaneServerOptions options, ILoggerFactory? loggers, FakeTimeProvider? time, TempDirectory? ownDir)
    {
        Options = options;
        Time = time;
        _ownDir = ownDir;
        Host = new KorvaneServerHost(options, loggers, time, new ResultPicker(options.Bonus, Random));
    }

    public KorvaneServerHost Host { get; }

    public KorvaneServerOptions Options { get; }

    public FakeTimeProvider? Time { get; }

    public HttpClient Http { get; private set; } = null!;

    public string DataDir => Options.DataDir;

    /// <summary>The session credential every post carries; null for none.</summary>
    public string? Session { get; set; }

    /// <summary>The SQLite file of the books in the data dir (a server on SQLite keeps them there).</summary>
    public string DatabaseFile => SqliteDatabase.PathIn(DataDir);

    /// <summary>Where the client's screens find this server.</summary>
    public ServerAddress ClientAddress => new("localhost:" + Host.WebBaseAddress.Port.ToString(CultureInfo.InvariantCulture), Host.SocketAddress.Port);

    /// <summary>Trusts exactly this server's self-signed certificate, for the client's web service and channel alike.</summary>
    public CertificatePin ClientPin => CertificatePin.For("localhost", Host.Certificate);

    /// <param name="configure">Changes the settings before the server starts (its ports are free ones, its data dir a temp one, unless told).</param>
    public static async Task<TestServer> StartAsync(
        bool fakeTime = true, string? dataDir = null, Action<KorvaneServerOptions>? configure = null, ILoggerFactory? loggers = null, Engine engine = Engine.Sqlite)
    {
        var ownDir = dataDir is null ? new TempDirectory() : null;
        var options = new KorvaneServerOptions { DataDir = dataDir ?? ownDir!.Path, WebPort = 0, SocketPort = 0, Database = Engines.DatabaseSetting(engine) };
        configure?.Invoke(options);
        var server = new TestServer(options, loggers, fakeTime ? new FakeTimeProvider(Start) : null, ownDir);
        await server.Host.StartAsync();
        server.Http = PinnedHttp.Create(server.Host.Certificate, server.Host.WebBaseAddress);
        return server;
    }

    /// <summary>
    /// The result of every draw that opens from now on, until named again: the number, and its bonus "0", "2" or
    /// "4" (with the default bonus odds). A draw open now keeps the result it opened with.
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

    /// <summary>Posts form fields, in order, to an endpoint under WebServiceModule/.</summary>
    public Task<WebReply> PostAsync(string endpoint, params (string Name, string Value)[] fields) =>
        PostRawAsync(endpoint, Encode(fields));

    public Task<WebReply> PostRawAsync(string endpoint, string body, string contentType = "application/x-www-form-urlencoded") =>
        WebReply.PostAsync(Http, "WebServiceModule/" + endpoint, body, Session, contentType);

    /// <summary>Posts form fields, in order, through that client (one from <see cref="ClientFrom"/>, say), with no session.</summary>
    public static Task<WebReply> PostAsync(HttpClient client, string endpoint, params (string Name, string Value)[] fields) =>
        WebReply.PostAsync(client, "WebServiceModule/" + endpoint, Encode(fields), null);

    /// <summary>A client whose connections leave from another loopback address (127.x.y.z), as another machine's would.</summary>
    public HttpClient ClientFrom(IPAddress address) => PinnedHttp.Create(Host.Certificate, Host.WebBaseAddress, from: address);

    /// <summary>Signs in (as the client does) and makes the session the one later posts carry; throws unless it succeeds.</summary>
    public async Task<string> SignInAsync(string userid, string password = "secret-pw", string deviceId = "test-device") =>
        Session = await WebReply.SignInAsync(Http, userid, password, deviceId, "WebServiceModule/");

    /// <summary>Adds a user with a balance and signs in as it, which makes its session the one later posts carry.</summary>
    public async Task<TestPlayer> AddPlayerAsync(string userid, int points, string password = "secret-pw")
    {
        var urId = AddUser(userid, points, password);
        return new TestPlayer(userid, urId, await SignInAsync(userid, password));
    }

    /// <summary>Posts form fields with <paramref name="session"/>'s cookie (none when null), whoever signed in last.</summary>
    public Task<WebReply> PostAsAsync(string? session, string endpoint, params (string Name, string Value)[] fields) =>
        WebReply.PostAsync(Http, "WebServiceModule/" + endpoint, Encode(fields), session);

    public static string Encode(IEnumerable<(string Name, string Value)> fields) =>
        string.Join('&', fields.Select(field => Uri.EscapeDataString(field.Name) + "=" + Uri.EscapeDataString(field.Value)));

    /// <summary>Adds a user with a balance; returns its ur_id as text.</summary>
    public string AddUser(string userid, int points, string password = "secret-pw")
        => Host.Accounts.SetUser(userid, password, points, blocked: null).UrId.ToString(CultureInfo.InvariantCulture);

    /// <summary>The draw open now.</summary>
    public Draw CurrentDraw => Host.Schedule.Current!;

    public int Balance(string userid) => int.Parse(Host.Accounts.FindPlayer(userid)!.point, CultureInfo.InvariantCulture);

    /// <summary>A figure of the books: one value of a query over the SQLite database.</summary>
    public long Number(string sql) => Books.Number(DatabaseFile, sql);

    /// <summary>Checks the money rules over the whole SQLite database: balances against the ledger, bets, wins and claims.</summary>
    public void AssertBooksConsistent() => Books.AssertConsistent(DatabaseFile);

    /// <summary>Moves the fake clock one second at a time, so every step of the schedule runs.</summary>
    public void AdvanceSeconds(int seconds)
    {
        for (var i = 0; i < seconds; i++)
        {
            Time!.Advance(TimeSpan.FromSeconds(1));
        }
    }

    /// <summary>A bet line as the client writes it.</summary>
    public static string Line(string urId, long slotId, string number, string points, string gmId = "9", string barcode = "123456789") =>
        "{" + string.Join(',', new[]
        {
            ("barcode", barcode), ("ur_id", urId), ("gm_id", gmId), ("slote_id", slotId.ToString(CultureInfo.InvariantCulture)),
            ("pred_game", number), ("point", points), ("date", "2026-12-23"), ("time", "10:00:01"), ("draw_date", "2026-12-23"), ("draw_time", "10:01:00"),
        }.Select(member => $"\"{member.Item1}\":\"{member.Item2}\"")) + "}";

    public static string PlayData(params string[] lines) => "[" + string.Join(',', lines) + "]";

    public async ValueTask DisposeAsync()
    {
        Http?.Dispose();
        await Host.DisposeAsync();
        _ownDir?.Dispose();
    }

    // The picker asks for the number (below 10), then for the bonus roll (below 100): the named result, or a random one.
    private int Random(int below)
    {
        lock (_gate)
        {
            return _next is { } next ? (below == 10 ? next.Number : next.Roll) : RandomNumberGenerator.GetInt32(below);
        }
    }
}
