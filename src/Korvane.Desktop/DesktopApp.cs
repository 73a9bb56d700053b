using Korvane.Client.Platform;
using Korvane.Client.Platform.SocketIo;
using Korvane.Desktop.Hosting;
using Korvane.Desktop.Logging;
using Korvane.Desktop.Platform;
using Korvane.Desktop.Startup;
using Korvane.Engine;
using Microsoft.Extensions.Logging;

namespace Korvane.Desktop;

/// <summary>One run of the game: data dir, log, server, platform services, window, first screen; then an orderly stop.</summary>
internal static class DesktopApp
{
    public static int Run(StartupOptions options, Func<ScreenRegistry> screens, string firstScreen)
    {
        string dataDirectory;
        ILoggerFactory loggers;
        try
        {
            dataDirectory = DataDirectory.Resolve(options.DataDirectory);
            loggers = CreateLoggers(dataDirectory);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or InvalidOperationException)
        {
            // No log yet: the data dir that holds it is what failed.
            Console.Error.WriteLine($"Korvane cannot use its data dir: {e.Message}");
            return 1;
        }

        using (loggers)
        {
            var logger = loggers.CreateLogger(typeof(DesktopApp).FullName!);
            logger.LogInformation("Korvane starts; data dir {DataDir}", dataDirectory);
            try
            {
                RunGame(options, dataDirectory, loggers, screens(), firstScreen);
                logger.LogInformation("Korvane stopped.");
                return 0;
            }
#pragma warning disable CA1031 // The last stop of the app: whatever went wrong is logged and becomes the exit code.
            catch (Exception e)
#pragma warning restore CA1031
            {
                logger.LogCritical(e, "Korvane stopped on an error: {Message}", e.Message);
                return 1;
            }
        }
    }

    /// <summary>Runs on the process's main thread throughout: the window must live there on some platforms (macOS).</summary>
    private static void RunGame(StartupOptions options, string dataDirectory, ILoggerFactory loggers, ScreenRegistry screens, string firstScreen)
    {
        var server = GameServer.ConnectAsync(options, dataDirectory, loggers).GetAwaiter().GetResult();
        try
        {
            RunWith(server, dataDirectory, loggers, screens, firstScreen);
        }
        finally
        {
            server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    private static void RunWith(GameServer server, string dataDirectory, ILoggerFactory loggers, ScreenRegistry screens, string firstScreen)
    {
        using var store = new SqliteKeyValueStore(Path.Combine(dataDirectory, SqliteKeyValueStore.FileName));
        var mainThread = new MainThreadQueue();
        using var web = new HttpWebClient(mainThread, server.Pin);
        using (var window = new GameWindow(loggers, new KeptWindowPlacement(dataDirectory)))
        {
            // The window is up before the keyring is asked, which may take up to its time limit; the splash screen
            // shows meanwhile, and the login screen takes the store when it is ready.
            var credentials = new PendingCredentialStore(
                CredentialStores.OpenAsync(dataDirectory, loggers.CreateLogger(typeof(CredentialStores).FullName!)));
            var services = new EngineServices
            {
                MainThread = mainThread,
                LoggerFactory = loggers,
                WebClient = web,
                KeyValueStore = store,
                CredentialStore = credentials,
                SocketClientFactory = new SocketIoClientFactory(mainThread, loggers, new SocketIoOptions { CertificatePin = server.Pin }),
                DeviceInfo = new DesktopDeviceInfo(
                    DeviceId.LoadOrCreate(dataDirectory),
                    () => GameWindow.Size,
                    new NetworkReachability(server.Endpoint.Host, TimeProvider.System)),
                Audio = window.Audio,
                Random = new SharedRandomSource(),
            }.With(new ServerAddress(server.Endpoint.Authority, ServerEndpoint.SocketPort));

            var loop = new FrameLoop(services, screens, window.Input, new RealFrameClock(), window.Draw);
            loop.Start(firstScreen);
            window.Run(loop, new LabelChangeLog(loggers.CreateLogger("Korvane.Desktop.Screens")));
        }

        // The window is gone; the last reports may still be on their way.
        LetLastRequestsGo(web);
    }

    /// <summary>
    /// The quit notices send their last reports (presence "0", two of them after the lobby's close button) just
    /// before the window closes. Wait, at most a second and a half, until every request has its answer, so no
    /// report is cut off by the exit or by the embedded server stopping.
    /// </summary>
    private static void LetLastRequestsGo(HttpWebClient web)
    {
        for (var waited = 0; waited < 1500 && web.InFlight > 0; waited += 25)
        {
            Thread.Sleep(25);
        }
    }

    private static ILoggerFactory CreateLoggers(string dataDirectory) => LoggerFactory.Create(builder =>
    {
        // The console shows the story of the run; the file also keeps the debug lines (labels, replies).
        // Framework categories speak only of problems.
        builder.SetMinimumLevel(LogLevel.Debug);
        builder.AddFilter((provider, category, level) =>
            category is not null && (category.StartsWith("Microsoft", StringComparison.Ordinal) || category.StartsWith("System", StringComparison.Ordinal))
                ? level >= LogLevel.Warning
                : level >= (provider == typeof(Microsoft.Extensions.Logging.Console.ConsoleLoggerProvider).FullName ? LogLevel.Information : LogLevel.Debug));
        builder.AddSimpleConsole(console =>
        {
            console.SingleLine = true;
            console.TimestampFormat = "HH:mm:ss.fff ";
        });
        builder.AddProvider(new FileLoggerProvider(Path.Combine(dataDirectory, "logs"), TimeProvider.System));
    });
}
