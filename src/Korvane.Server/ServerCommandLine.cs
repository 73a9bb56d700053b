using System.CommandLine;
using System.Globalization;
using Korvane.Server.Accounts;
using Korvane.Server.Game;
using Korvane.Server.Storage;

namespace Korvane.Server;

/// <summary>
/// The server's command line: run the server (the default), "user add" to add a user or set one's points,
/// "verify" to check the books (the chain of draw commitments, wins and refunds), optionally against a commitment a
/// player kept, "operator add" for who may open the operator's page. Options override the settings from
/// appsettings.json and <c>Korvane__...</c> environment variables.
/// </summary>
public static class ServerCommandLine
{
    public static RootCommand Build()
    {
        var dataDir = new Option<string?>("--data-dir") { Description = "Folder of the database and the certificate" };
        var bind = new Option<string?>("--bind") { Description = "\"localhost\" (default) or an IP address to listen on" };
        var webPort = new Option<int?>("--web-port") { Description = "Port of the web service (default 8443)" };
        var socketPort = new Option<int?>("--socket-port") { Description = "Port of the Socket.IO endpoint (default 3002)" };
        var drawSeconds = new Option<int?>("--draw-seconds") { Description = "Length of one draw in seconds (default 60)" };
        var metricsPort = new Option<int?>("--metrics-port") { Description = "Port of the Prometheus scrape endpoint /metrics (none by default)" };
        var metricsBind = new Option<string?>("--metrics-bind") { Description = "Address the metrics endpoint listens on (default 127.0.0.1)" };

        var root = new RootCommand("Korvane reference server: web service, draw schedule and Socket.IO endpoint")
        {
            dataDir, bind, webPort, socketPort, drawSeconds, metricsPort, metricsBind,
        };
        root.SetAction(async (result, cancellationToken) =>
        {
            var options = LoadSettings();
            options.DataDir = result.GetValue(dataDir) ?? options.DataDir;
            options.Bind = result.GetValue(bind) ?? options.Bind;
            options.WebPort = result.GetValue(webPort) ?? options.WebPort;
            options.SocketPort = result.GetValue(socketPort) ?? options.SocketPort;
            options.DrawSeconds = result.GetValue(drawSeconds) ?? options.DrawSeconds;
            options.MetricsPort = result.GetValue(metricsPort) ?? options.MetricsPort;
            options.MetricsBind = result.GetValue(metricsBind) ?? options.MetricsBind;
            return await RunServerAsync(options, cancellationToken).ConfigureAwait(false);
        });

        root.Subcommands.Add(BuildUserCommand(dataDir));
        root.Subcommands.Add(BuildVerifyCommand(dataDir));
        root.Subcommands.Add(OperatorCommand.Build(dataDir));

        return root;
    }

    /// <summary>
    /// Settings from appsettings.json beside the program, then from appsettings.json in the current folder, then
    /// from <c>Korvane__*</c> environment variables; each later source wins.
    /// </summary>
    public static KorvaneServerOptions LoadSettings()
    {
        var configuration = new ConfigurationBuilder()
            .AddJsonFile(Path.Combine(AppContext.BaseDirectory, "appsettings.json"), optional: true)
            .AddJsonFile(Path.Combine(Directory.GetCurrentDirectory(), "appsettings.json"), optional: true)
            .AddEnvironmentVariables()
            .Build();
        var options = new KorvaneServerOptions();
        configuration.GetSection("Korvane").Bind(options);
        return options;
    }

    private static async Task<int> RunServerAsync(KorvaneServerOptions options, CancellationToken cancellationToken)
    {
        var warnings = new Hosting.RecentWarnings(TimeProvider.System);
        using var loggers = ConsoleLoggers(options.LogFormat, warnings);
        var log = loggers.CreateLogger("Korvane.Server");
        try
        {
            await using var host = new KorvaneServerHost(options, loggers, warnings: warnings);
            await host.StartAsync(cancellationToken).ConfigureAwait(false);
            log.LogInformation("Running; press Ctrl+C to stop");
            try
            {
                await Task.Delay(Timeout.InfiniteTimeSpan, TimeProvider.System, cancellationToken).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                log.LogInformation("Stopping");
            }

            await host.StopForMaintenanceAsync().ConfigureAwait(false);
            return 0;
        }
        catch (ArgumentException error)
        {
            log.LogError("{Message}", error.Message);
            return 2;
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException
            or System.Security.Cryptography.CryptographicException or Microsoft.Data.Sqlite.SqliteException or Npgsql.NpgsqlException)
        {
            // A port already taken, a data dir that cannot be written, an unreadable certificate or database.
            log.LogError("Cannot start: {Message}", error.Message);
            return 1;
        }
    }

    private static Command BuildUserCommand(Option<string?> dataDir)
    {
        var userid = new Option<string>("--userid") { Description = "Login name", Required = true };
        var password = new Option<string?>("--password") { Description = "Password; read from standard input when left out" };
        var points = new Option<int?>("--points") { Description = "Set the balance to this many points" };
        var blocked = new Option<bool?>("--blocked") { Description = "Block (true) or unblock (false) the user" };
        var add = new Command("add", "Add a user, or change an existing one's password, points or block")
        {
            dataDir, userid, password, points, blocked,
        };
        add.SetAction(result =>
        {
            var options = LoadSettings();
            options.DataDir = result.GetValue(dataDir) ?? options.DataDir;
            var name = result.GetValue(userid)!;
            var pointsValue = result.GetValue(points);
            if (name.Length is 0 or > 64)
            {
                Console.Error.WriteLine("The user id must have 1 to 64 characters.");
                return 2;
            }

            if (pointsValue < 0)
            {
                Console.Error.WriteLine("Points must not be negative.");
                return 2;
            }

            var secret = result.GetValue(password) ?? ReadPassword();
            if (secret.Length > Web.WebService.MaxSecretLength)
            {
                // Sign-in would refuse it, so the account could never be used.
                Console.Error.WriteLine($"The password must have at most {Web.WebService.MaxSecretLength} characters.");
                return 2;
            }

            using var database = OpenOrCreateBooks(options);
            if (database is null)
            {
                return 2;
            }

            var accounts = new AccountStore(database, TimeProvider.System);
            if (!accounts.Exists(name) && string.IsNullOrEmpty(secret))
            {
                Console.Error.WriteLine("A new user needs a password.");
                return 2;
            }

            UserChange change;
            try
            {
                change = accounts.SetUser(name, secret, pointsValue, result.GetValue(blocked));
            }
            catch (ArgumentException error)
            {
                Console.Error.WriteLine(error.Message);
                return 2;
            }

            var player = accounts.FindPlayer(change.UrId);
            Console.WriteLine(string.Create(
                CultureInfo.InvariantCulture,
                $"{(change.Created ? "Added" : "Updated")} user \"{name}\" (ur_id {change.UrId}), {player?.point ?? "0"} points, in {database.Location}"));
            return 0;
        });

        var user = new Command("user", "Manage users") { add };
        UserCommands.AddTo(user, dataDir);
        return user;
    }

    private static Command BuildVerifyCommand(Option<string?> dataDir)
    {
        var from = new Option<string?>("--from")
        {
            Description = "A commitment a player kept (64 hex digits): the books' chain must reach it and hold after it",
        };
        var verify = new Command(
            "verify",
            "Check the books: the chain of draw commitments from its first draw, no missing draw, every draw's state, every win and every voided draw's refunds; exit code 1 on any problem")
        {
            dataDir, from,
        };
        verify.SetAction(result =>
        {
            var options = LoadSettings();
            options.DataDir = result.GetValue(dataDir) ?? options.DataDir;
            var kept = result.GetValue(from)?.ToLowerInvariant();
            if (kept is not null && (kept.Length != 64 || !kept.All(char.IsAsciiHexDigitLower)))
            {
                Console.Error.WriteLine("--from takes a commitment: 64 hex digits.");
                return 2;
            }

            var file = SqliteDatabase.PathIn(options.DataDir);
            if (string.IsNullOrWhiteSpace(options.Database) && !File.Exists(file))
            {
                // Opening would make an empty database there, and report that all is well.
                Console.Error.WriteLine($"No database at {file}.");
                return 2;
            }

            BooksAudit audit;
            string location;
            try
            {
                using var database = Database.Open(options.Database, options.DataDir);
                audit = new BooksAuditor(database).Audit(kept);
                location = database.Location;
            }
            catch (Exception error) when (error is IOException or UnauthorizedAccessException or Microsoft.Data.Sqlite.SqliteException or Npgsql.NpgsqlException)
            {
                Console.Error.WriteLine($"Cannot read the database: {error.Message}");
                return 2;
            }

            foreach (var problem in audit.Problems)
            {
                Console.WriteLine(problem);
            }

            var reach = kept is null || !audit.Holds ? "" : $"; the chain reaches {kept} and holds after it";
            Console.WriteLine(string.Create(
                CultureInfo.InvariantCulture,
                $"{audit.Draws} draw(s): {audit.Chained} on the chain, {audit.Older} older with a commitment of their own; {audit.Problems.Count} problem(s){reach}; in {location}"));
            return audit.Holds ? 0 : 1;
        });
        return verify;
    }

    /// <summary>The books in the settings' data dir, which is made if missing; null, with the refusal said, for an empty data dir.</summary>
    internal static Database? OpenOrCreateBooks(KorvaneServerOptions options)
    {
        if (string.IsNullOrWhiteSpace(options.DataDir))
        {
            Console.Error.WriteLine("The data dir must not be empty.");
            return null;
        }

        options.ResolveDataDir();
        KorvaneServerHost.CreateDataDir(options.DataDir);
        return Database.Open(options.Database, options.DataDir);
    }

    /// <summary>One line from standard input; typed without echo when it is a terminal.</summary>
    internal static string ReadPassword()
    {
        if (Console.IsInputRedirected)
        {
            return Console.In.ReadLine() ?? "";
        }

        Console.Error.Write("Password: ");
        var typed = new System.Text.StringBuilder();
        while (true)
        {
            var key = Console.ReadKey(intercept: true);
            if (key.Key == ConsoleKey.Enter)
            {
                Console.Error.WriteLine();
                return typed.ToString();
            }

            if (key.Key == ConsoleKey.Backspace)
            {
                if (typed.Length > 0)
                {
                    typed.Length--;
                }
            }
            else if (!char.IsControl(key.KeyChar))
            {
                typed.Append(key.KeyChar);
            }
        }
    }

    /// <summary>
    /// How long a stop (SIGTERM, Ctrl+C) may take before the process ends anyway: the open draw's wind-down and
    /// the endpoints' stop, with time to spare.
    /// </summary>
    public static InvocationConfiguration Invocation { get; } = new() { ProcessTerminationTimeout = KorvaneServerHost.DrawPatience + TimeSpan.FromSeconds(10) };

    private static ILoggerFactory ConsoleLoggers(string format, Hosting.RecentWarnings warnings) => LoggerFactory.Create(logging =>
    {
        // The operator's page shows the last warnings.
        logging.AddProvider(warnings);
        logging
            .SetMinimumLevel(LogLevel.Information)
            .AddFilter("Microsoft.AspNetCore", LogLevel.Warning)
            // Off entirely: any level left on keeps a per-request activity and log scope alive under every websocket.
            .AddFilter("Microsoft.AspNetCore.Hosting.Diagnostics", LogLevel.None);
        if (format == KorvaneServerOptions.JsonLogFormat)
        {
            // One JSON object a line, for a log collector.
            logging.AddJsonConsole(console => console.TimestampFormat = "yyyy-MM-ddTHH:mm:ss.fffZ ");
        }
        else
        {
            logging.AddSimpleConsole(console =>
            {
                console.SingleLine = true;
                console.TimestampFormat = "HH:mm:ss ";
            });
        }
    });
}
