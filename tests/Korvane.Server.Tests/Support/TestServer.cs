using System.Globalization;
using System.Net;
using Korvane.Server.Game;
using Korvane.Server.Storage;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Time.Testing;

namespace Korvane.Server.Tests.Support;

/// <summary>
/// The real server in-process on free loopback ports with a temp data dir and a pinned HTTPS client.
/// On SQLite unless told another <see cref="Engine"/>. With <c>fakeTime</c> the draws run on a <see cref="FakeTimeProvider"/> that the test advances.
/// Posts carry the session of the player signed in last (<see cref="AddPlayerAsync"/>, <see cref="SignInAsync"/>), as
/// the client does after its sign-in.
/// </summary>
internal sealed class TestServer : IAsyncDisposable
{
    public static readonly DateTimeOffset Start = new(2026, 12, 23, 10, 0, 0, TimeSpan.Zero);

    private readonly TempDirectory? _ownDir;

    private TestServer(KorvaneServerHost host, KorvaneServerOptions options, FakeTimeProvider? time, TempDirectory? ownDir)
    {
        Host = host;
        Options = options;
        Time = time;
        _ownDir = ownDir;
        Http = PinnedHttp.Create(host.Certificate, host.WebBaseAddress);
    }

    public KorvaneServerHost Host { get; }

    public KorvaneServerOptions Options { get; }

    public FakeTimeProvider? Time { get; }

    public HttpClient Http { get; }

    public string DataDir => Options.DataDir;

    /// <summary>The session credential every post carries; null for none.</summary>
    public string? Session { get; set; }

    /// <summary>The SQLite file of the books in the data dir (a server on SQLite keeps them there).</summary>
    public string DatabaseFile => SqliteDatabase.PathIn(DataDir);

    public static async Task<TestServer> StartAsync(
        bool fakeTime = true, string? dataDir = null, Action<KorvaneServerOptions>? configure = null, ILoggerFactory? loggers = null, Engine engine = Engine.Sqlite)
    {
        var ownDir = dataDir is null ? new TempDirectory() : null;
        var options = new KorvaneServerOptions { DataDir = dataDir ?? ownDir!.Path, WebPort = 0, SocketPort = 0, Database = Engines.DatabaseSetting(engine) };
        configure?.Invoke(options);
        var time = fakeTime ? new FakeTimeProvider(Start) : null;
        var host = new KorvaneServerHost(options, loggers, time);
        await host.StartAsync();
        return new TestServer(host, options, time, ownDir);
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
        Http.Dispose();
        await Host.DisposeAsync();
        _ownDir?.Dispose();
    }
}
