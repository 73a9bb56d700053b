using System.Net;
using System.Security.Cryptography.X509Certificates;
using Korvane.Server.Accounts;
using Korvane.Server.Game;
using Korvane.Server.Hosting;
using Korvane.Server.Metrics;
using Korvane.Server.Realtime;
using Korvane.Server.Storage;
using Korvane.Server.Web;
using Korvane.SocketIo;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.Logging.Abstractions;

namespace Korvane.Server;

/// <summary>
/// The whole server in one object: database, certificate, demo account, the web service on the web port,
/// the Socket.IO endpoint on the socket port and the draw schedule. The desktop app starts one in-process;
/// the command line runs one on its own.
/// </summary>
public sealed partial class KorvaneServerHost : IAsyncDisposable
{
    private readonly KorvaneServerOptions _options;
    private readonly ILoggerFactory _loggers;
    private readonly TimeProvider _time;
    private readonly ILogger _log;
    private readonly ResultPicker _picker;
    private WebApplication? _webApp;
    private WebApplication? _socketApp;
    private SocketIoServer? _socketServer;
    private RoomBroadcasts? _broadcasts;
    private GameChannel? _channel;
    private DrawSchedule? _schedule;
    private HealthEndpoints? _health;
    private OperatorPage? _operatorPage;
    private readonly ActivityPerMinute _activity;
    private readonly RecentWarnings _warnings;
    private ServerMetrics? _metrics;
    private WebApplication? _metricsApp;
    private BooksLock? _booksLock;
    private Database? _database;
    private X509Certificate2? _certificate;

    /// <param name="picker">Draws the results; the system's cryptographic random source by default (a test gives its own).</param>
    /// <param name="warnings">The log's last warnings, recorded by a provider of <paramref name="loggers"/>, for the operator's page.</param>
    public KorvaneServerHost(KorvaneServerOptions options, ILoggerFactory? loggers = null, TimeProvider? time = null, ResultPicker? picker = null, RecentWarnings? warnings = null)
    {
        _options = options;
        _picker = picker ?? new ResultPicker(options.Bonus);
        _loggers = loggers ?? NullLoggerFactory.Instance;
        _time = time ?? TimeProvider.System;
        _activity = new ActivityPerMinute(_time);
        // Without a recorder on the loggers (the desktop app's embedded server) the operator's page lists no warnings.
        _warnings = warnings ?? new RecentWarnings(_time);
        _log = _loggers.CreateLogger<KorvaneServerHost>();
    }

    /// <summary>The web service's base address, "https://host:port/fga/"; endpoints follow "WebServiceModule/".</summary>
    public Uri WebBaseAddress { get; private set; } = null!;

    /// <summary>The Socket.IO endpoint's address, "https://host:port/" (path /socket.io/).</summary>
    public Uri SocketAddress { get; private set; } = null!;

    /// <summary>The TLS certificate both endpoints present.</summary>
    public X509Certificate2 Certificate => _certificate ?? throw new InvalidOperationException("The server is not started.");

    /// <summary>SHA-256 of the certificate's DER bytes: what a client pins.</summary>
    public byte[] CertificateSha256 => ServerCertificate.Fingerprint(Certificate);

    /// <summary>The fingerprint as colon-separated hex, for people to compare.</summary>
    public string CertificateFingerprint => ServerCertificate.FingerprintText(Certificate);

    /// <summary>The public certificate as PEM, written at every start.</summary>
    public string CertificatePath => Path.Combine(_options.DataDir, ServerCertificate.CertificateFileName);

    internal Database Database => _database ?? throw new InvalidOperationException("The server is not started.");

    internal AccountStore Accounts { get; private set; } = null!;

    internal SessionStore Sessions { get; private set; } = null!;

    internal BetStore Bets { get; private set; } = null!;

    internal DrawStore Draws { get; private set; } = null!;

    internal DrawSchedule Schedule => _schedule ?? throw new InvalidOperationException("The server is not started.");

    internal SocketIoServer SocketServer => _socketServer ?? throw new InvalidOperationException("The server is not started.");

    /// <summary>
    /// Opens the database, makes what a first start needs, and starts both endpoints and the draws. On failure
    /// (a port taken, a data dir that cannot be written) everything started so far is stopped again.
    /// </summary>
    public async Task StartAsync(CancellationToken cancellationToken = default)
    {
        _options.Validate();
        _options.ResolveDataDir();
        try
        {
            await StartAllAsync(cancellationToken).ConfigureAwait(false);
        }
        catch
        {
            await DisposeAsync().ConfigureAwait(false);
            throw;
        }
    }

    private async Task StartAllAsync(CancellationToken cancellationToken)
    {
        CreateDataDir(_options.DataDir);
        if (DataDirAccess.OpenToOthers(_options.DataDir) is { } mode)
        {
            _log.LogWarning(
                "The data dir {Path} (mode {Mode}) lets other users in; it holds the private key and the password hashes: chmod 700 it",
                _options.DataDir,
                mode);
        }

        if (string.IsNullOrWhiteSpace(_options.Database))
        {
            // On SQLite the books are in the data dir, and one server runs on them.
            _booksLock = BooksLock.Take(_options.DataDir);
        }

        _database = Database.Open(_options.Database, _options.DataDir);
        if (_options.MetricsPort is { } metricsPort)
        {
            // Listening before anything is recorded, so the first draw and its writes count too.
            _metricsApp = MetricsEndpoint.Build(_options.MetricsBind, metricsPort, _loggers);
            await _metricsApp.StartAsync(cancellationToken).ConfigureAwait(false);
            _log.LogInformation("Metrics at {Address}", ListenAddressOf(_metricsApp) + MetricsEndpoint.Path);
            _metrics = new ServerMetrics(() => _socketServer?.Of("/").Sockets.Count ?? 0);
            _database.Metrics = _metrics;
        }

        Accounts = new AccountStore(_database, _time);
        Sessions = new SessionStore(_database, _time, _options.SessionIdle);
        Bets = new BetStore(_database, _time, _metrics, _activity);
        Draws = new DrawStore(_database);
        _log.LogInformation("Database: {Location}", _database.Location);
        EnsureDemoAccount();

        _certificate = ServerCertificate.Load(_options.Certificate, _options.DataDir, _time, out var source);
        File.WriteAllText(CertificatePath, _certificate.ExportCertificatePem() + "\n");
        _log.LogInformation("Certificate: {Source} (SHA-256 {Fingerprint}); public copy at {Path}", source, ServerCertificate.FingerprintText(_certificate), CertificatePath);

        // Heartbeats run on real time even when the draws run on a test clock.
        _socketServer = new SocketIoServer(new SocketIoOptions(), _loggers, TimeProvider.System);
        var root = _socketServer.Of("/");
        _broadcasts = string.IsNullOrEmpty(_options.Redis)
            ? new RoomBroadcasts(root, _metrics)
            : await RoomBroadcasts.ConnectAsync(root, _options.Redis, _options.RedisSecret!, _time, _loggers.CreateLogger<RoomBroadcasts>(), _metrics).ConfigureAwait(false);
        _channel = new GameChannel(Accounts, Sessions, _broadcasts, _time, _loggers.CreateLogger<GameChannel>());
        _channel.Attach(root);

        var web = new WebService(Accounts, Sessions, Bets, Draws, RulesReply.Of(_options), _options.MaxRequestBodyBytes, _time, _loggers.CreateLogger<WebService>(), _metrics, _activity);
        _health = new HealthEndpoints(_database, _broadcasts, () => _schedule, _loggers.CreateLogger<HealthEndpoints>());
        _operatorPage = new OperatorPage(
            new OperatorStore(_database, _time, _options.OperatorSessionIdle),
            Draws,
            () => _schedule,
            () => _socketServer?.Of("/").Sockets.Count ?? 0,
            _activity,
            _warnings,
            web.SignIns,
            _time,
            _loggers.CreateLogger<OperatorPage>());
        _webApp = BuildApp(_options.WebPort, null, app => app.Run(context =>
            _health.TryHandle(context, out var answer) || _operatorPage.TryHandle(context, out answer) ? answer : web.HandleAsync(context)));

        // Websockets are answered from the connection; polling and everything else go through the app.
        var connections = new EngineIoConnections();
        connections.Add(_socketServer);
        _socketApp = BuildApp(_options.SocketPort, connections, app =>
        {
            var path = _socketServer.Options.Path;
            app.Run(context => context.Request.Path.Value is { } requested && requested.StartsWith(path, StringComparison.Ordinal)
                ? _socketServer.HandleAsync(context)
                : NotFoundAsync(context));
        });

        await _webApp.StartAsync(cancellationToken).ConfigureAwait(false);
        await _socketApp.StartAsync(cancellationToken).ConfigureAwait(false);
        WebBaseAddress = new Uri(AddressOf(_webApp), "/fga/");
        SocketAddress = AddressOf(_socketApp);

        _schedule = new DrawSchedule(Draws, _database.CreateDrawLease(), _picker, new RoomAnnouncer(_broadcasts, _metrics), _time, _options.DrawSeconds, _loggers.CreateLogger<DrawSchedule>());
        _schedule.Start();

        _log.LogInformation("Web service at {Address}", new Uri(WebBaseAddress, Korvane.Protocol.WebEndpoints.Module));
        _log.LogInformation("Socket.IO endpoint at {Address}socket.io/", SocketAddress);
        if (!IsLoopback(_options.Bind))
        {
            WarnOfWhatAnOpenNetworkNeeds();
        }
    }

    /// <summary>Sessions guard every account; what is left is the operator's: a real certificate and no known password.</summary>
    private void WarnOfWhatAnOpenNetworkNeeds()
    {
        if (string.IsNullOrEmpty(_options.Certificate.Path))
        {
            _log.LogWarning(
                "Listening on {Bind} with the self-signed localhost certificate: clients elsewhere cannot check it; set Korvane:Certificate:Path to one for the name players use",
                _options.Bind);
        }

        if (_options.Demo.Enabled && _options.Demo.Password == new DemoAccountOptions().Password)
        {
            _log.LogWarning(
                "Listening on {Bind} with the demo account's built-in password: set Korvane:Demo:Password, or Korvane:Demo:Enabled to false",
                _options.Bind);
        }
    }

    public async Task StopAsync(CancellationToken cancellationToken = default)
    {
        _schedule?.Dispose();
        _schedule = null;
        _socketServer?.CloseAll();
        if (_socketApp is not null)
        {
            await _socketApp.StopAsync(cancellationToken).ConfigureAwait(false);
        }

        if (_webApp is not null)
        {
            await _webApp.StopAsync(cancellationToken).ConfigureAwait(false);
        }

        if (_metricsApp is not null)
        {
            await _metricsApp.StopAsync(cancellationToken).ConfigureAwait(false);
        }
    }

    public async ValueTask DisposeAsync()
    {
        await StopAsync().ConfigureAwait(false);
        if (_socketApp is not null)
        {
            await _socketApp.DisposeAsync().ConfigureAwait(false);
            _socketApp = null;
        }

        if (_webApp is not null)
        {
            await _webApp.DisposeAsync().ConfigureAwait(false);
            _webApp = null;
        }

        if (_metricsApp is not null)
        {
            await _metricsApp.DisposeAsync().ConfigureAwait(false);
            _metricsApp = null;
        }

        _channel?.Dispose();
        _channel = null;
        if (_broadcasts is not null)
        {
            await _broadcasts.DisposeAsync().ConfigureAwait(false);
            _broadcasts = null;
        }

        _database?.Dispose();
        _database = null;
        _metrics?.Dispose();
        _metrics = null;
        _booksLock?.Dispose();
        _booksLock = null;
        _certificate?.Dispose();
        _certificate = null;
    }

    private static Task NotFoundAsync(HttpContext context)
    {
        context.Response.StatusCode = StatusCodes.Status404NotFound;
        return Task.CompletedTask;
    }

    private void EnsureDemoAccount()
    {
        var demo = _options.Demo;
        if (!demo.Enabled || string.IsNullOrEmpty(demo.UserId))
        {
            return;
        }

        if (Accounts.Exists(demo.UserId))
        {
            _log.LogInformation("Demo account \"{UserId}\" is in the database", demo.UserId);
            return;
        }

        Accounts.SetUser(demo.UserId, demo.Password, demo.Points, blocked: null);
        _log.LogInformation(
            "Demo account \"{UserId}\" made with {Points} points; its password is the setting Demo:Password",
            demo.UserId,
            demo.Points);
    }

    private WebApplication BuildApp(int port, EngineIoConnections? connections, Action<WebApplication> pipeline)
    {
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions
        {
            ApplicationName = typeof(KorvaneServerHost).Assembly.GetName().Name,
            ContentRootPath = _options.DataDir,
        });
        builder.Services.AddLogging();
        builder.Services.AddSingleton(_loggers);
        builder.WebHost.UseKestrelCore().ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            kestrel.Limits.MaxRequestBodySize = _options.MaxRequestBodyBytes;
            void Https(Microsoft.AspNetCore.Server.Kestrel.Core.ListenOptions listen)
            {
                listen.UseHttps(_certificate!);
                if (connections is not null)
                {
                    listen.UseEngineIoConnections(connections);
                }
            }

            if (_options.Bind.Equals("localhost", StringComparison.OrdinalIgnoreCase))
            {
                // A fixed port listens on both loopback addresses; a free port is taken on IPv4 loopback.
                if (port == 0)
                {
                    kestrel.Listen(IPAddress.Loopback, 0, Https);
                }
                else
                {
                    kestrel.ListenLocalhost(port, Https);
                }
            }
            else
            {
                kestrel.Listen(ParseBind(_options.Bind), port, Https);
            }
        });

        var app = builder.Build();
        pipeline(app);
        return app;
    }

    private static string ListenAddressOf(WebApplication app) =>
        app.Services.GetRequiredService<Microsoft.AspNetCore.Hosting.Server.IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();

    private Uri AddressOf(WebApplication app)
    {
        var address = app.Services.GetRequiredService<Microsoft.AspNetCore.Hosting.Server.IServer>()
            .Features.Get<IServerAddressesFeature>()!.Addresses.First();
        var port = new Uri(address.Replace("*", "localhost", StringComparison.Ordinal)).Port;
        var host = _options.Bind.Equals("localhost", StringComparison.OrdinalIgnoreCase) || IsWildcard(_options.Bind)
            ? "localhost"
            : ParseBind(_options.Bind).AddressFamily == System.Net.Sockets.AddressFamily.InterNetworkV6 ? $"[{_options.Bind}]" : _options.Bind;
        return new Uri($"https://{host}:{port}/");
    }

    private static IPAddress ParseBind(string bind) =>
        IPAddress.TryParse(bind, out var address) ? address : throw new ArgumentException($"Bind must be \"localhost\" or an IP address, not \"{bind}\".");

    private static bool IsWildcard(string bind) =>
        IPAddress.TryParse(bind, out var address) && (address.Equals(IPAddress.Any) || address.Equals(IPAddress.IPv6Any));

    private static bool IsLoopback(string bind) =>
        bind.Equals("localhost", StringComparison.OrdinalIgnoreCase) || (IPAddress.TryParse(bind, out var address) && IPAddress.IsLoopback(address));

    /// <summary>Makes the data dir, readable by its owner only: it holds the key and the password hashes.</summary>
    internal static void CreateDataDir(string path)
    {
        if (Directory.Exists(path))
        {
            return;
        }

        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(path);
        }
        else
        {
            Directory.CreateDirectory(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
    }
}
