using Korvane.Client.Platform;
using Korvane.Client.Platform.SocketIo;
using Korvane.Desktop.Hosting;
using Korvane.Desktop.Logging;
using Korvane.Desktop.Platform;
using Korvane.Desktop.Startup;
using Korvane.Engine;
using Korvane.Engine.Platform;
using Microsoft.Extensions.Logging;

namespace Korvane.Desktop;

/// <summary>One run of the game: data dir, log, server, platform services, window, first screen; then an orderly stop.</summary>
internal static class DesktopApp
{
    public static int Run(StartupOptions options, Func<ScreenRegistry> screens, string firstScreen)
    {
        if (options.Replay is { } replay)
        {
            return Replay(replay, screens, options.Endpoint);
        }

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
                RunGame(options, dataDirectory, loggers, screens, firstScreen, logger);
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

    /// <summary>
    /// Runs on the process's main thread throughout: the window must live there on some platforms (macOS). The
    /// window opens first, as it takes the longest; the server is reached (or the embedded one started), the store
    /// opened, the keyring asked and the screens made meanwhile, and each is waited for only where it is first needed.
    /// </summary>
    private static void RunGame(StartupOptions options, string dataDirectory, ILoggerFactory loggers, Func<ScreenRegistry> screens, string firstScreen, ILogger logger)
    {
        var connecting = Task.Run(() => GameServer.ConnectAsync(options, dataDirectory, loggers));
        try
        {
            using var ring = SessionRing.Start(Path.Combine(dataDirectory, SessionRing.FolderName), TimeProvider.System.GetLocalNow());
            using var recorder = options.Record is { } path ? SessionRecorder.ToFile(path) : null;
            RunWith(options.Endpoint, connecting, dataDirectory, loggers, screens, firstScreen, recorder is null ? [ring] : [ring, recorder]);
            if (recorder is not null)
            {
                logger.LogInformation("Session recorded: {Frames} frames into {Path}", recorder.Frames, options.Record);
            }
        }
        finally
        {
            // A server that could not be reached or started is what the run stopped on; an embedded one that
            // started stops with the app.
            var server = connecting.GetAwaiter().GetResult();
            server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    private static void RunWith(
        ServerEndpoint endpoint, Task<GameServer> connecting, string dataDirectory, ILoggerFactory loggers, Func<ScreenRegistry> screens, string firstScreen, IReadOnlyList<SessionRecorder> recorders)
    {
        var making = Task.Run(screens);
        var storeOpening = Task.Run(() => new SqliteKeyValueStore(Path.Combine(dataDirectory, SqliteKeyValueStore.FileName)));
        var credentials = new PendingCredentialStore(Task.Run(
            () => CredentialStores.OpenAsync(dataDirectory, loggers.CreateLogger(typeof(CredentialStores).FullName!))));
        var mainThread = new MainThreadQueue();
        var session = new ServiceSession();
        using var web = new PendingWebClient(OpenAsync(connecting, server => new HttpWebClient(mainThread, server.Pin, session: session)), mainThread);
        var sockets = new PendingSocketClientFactory(OpenAsync<ISocketClientFactory>(
            connecting, server => new SocketIoClientFactory(mainThread, loggers, new SocketIoOptions { CertificatePin = server.Pin, Session = session })));
        using (var window = new GameWindow(loggers, new KeptWindowPlacement(dataDirectory)))
        {
            // The splash screen shows while the server is still starting; if it never does, the app stops on that.
            _ = connecting.ContinueWith(
                _ => window.Quit("the game server could not be reached"),
                CancellationToken.None,
                TaskContinuationOptions.NotOnRanToCompletion,
                TaskScheduler.Default);
            using var store = storeOpening.GetAwaiter().GetResult();
            var services = new EngineServices
            {
                MainThread = mainThread,
                LoggerFactory = loggers,
                WebClient = web,
                KeyValueStore = store,
                CredentialStore = credentials,
                SocketClientFactory = sockets,
                DeviceInfo = new DesktopDeviceInfo(
                    DeviceId.LoadOrCreate(dataDirectory),
                    () => GameWindow.Size,
                    new NetworkReachability(endpoint.Host, TimeProvider.System)),
                Audio = window.Audio,
                Random = new SharedRandomSource(),
                Clipboard = new RaylibClipboard(),
            }.With(new ServerAddress(endpoint.Authority, ServerEndpoint.SocketPort));

            // The ring in the data dir, and the file --record names: each records what the one before hands on.
            IFrameClock clock = new TickedFrameClock(new RealFrameClock());
            var input = window.Input;
            foreach (var recorder in recorders)
            {
                clock = recorder.WrapClock(clock);
                services = recorder.Wrap(services);
                input = recorder.WrapInput(input);
            }

            var loop = new FrameLoop(services, making.GetAwaiter().GetResult(), input, clock, window.Draw);
            foreach (var recorder in recorders)
            {
                recorder.Attach(loop);
                recorder.Starting(firstScreen);
            }

            loop.Start(firstScreen);
            window.Run(loop, new LabelChangeLog(loggers.CreateLogger("Korvane.Desktop.Screens")));
        }

        // The window is gone; the last reports may still be on their way.
        LetLastRequestsGo(web);
    }

    /// <summary>Replays a recorded session on the headless host: no data dir, no window, no server.</summary>
    private static int Replay(string path, Func<ScreenRegistry> screens, ServerEndpoint endpoint)
    {
        try
        {
            var result = SessionReplay.Run(path, screens(), services => services.With(new ServerAddress(endpoint.Authority, ServerEndpoint.SocketPort)));
            Console.WriteLine(result.Message);
            return result.IsIdentical ? 0 : 1;
        }
        catch (InvalidDataException e)
        {
            Console.Error.WriteLine($"{path}: {e.Message}");
            return 2;
        }
    }

    private static async Task<T> OpenAsync<T>(Task<GameServer> connecting, Func<GameServer, T> open) =>
        open(await connecting.ConfigureAwait(false));

    /// <summary>
    /// The quit notices send their last reports (presence "0", two of them after the lobby's close button) just
    /// before the window closes. Wait, at most a second and a half, until every request has its answer, so no
    /// report is cut off by the exit or by the embedded server stopping.
    /// </summary>
    private static void LetLastRequestsGo(PendingWebClient web)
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
