using System.Globalization;

namespace Korvane.Engine;

/// <summary>
/// Replays a recorded session on the headless host, with no window and no network: the recorded replies, events and
/// notices reach the game when the recorded frames call for them, each frame runs at its recorded time with its
/// recorded input, and what the game puts out (requests, emits, screens, label texts) is compared frame by frame.
/// </summary>
public static class SessionReplay
{
    /// <param name="path">The session file.</param>
    /// <param name="screens">The app's screens.</param>
    /// <param name="settings">Adds the host's settings to the replay's services (a server address); none when null.</param>
    public static ReplayResult Run(string path, ScreenRegistry screens, Func<EngineServices, EngineServices>? settings = null)
    {
        using var file = File.OpenRead(path);
        return Run(file, screens, settings);
    }

    /// <inheritdoc cref="Run(string, ScreenRegistry, Func{EngineServices, EngineServices}?)"/>
    public static ReplayResult Run(Stream file, ScreenRegistry screens, Func<EngineServices, EngineServices>? settings = null)
    {
        var session = SessionReader.Read(file);
        var state = new ReplayState(session);
        var web = new ReplayWebClient(state);
        var sockets = new ReplaySocketClientFactory(state);
        var device = new ReplayDevice(state);
        var services = new EngineServices
        {
            WebClient = web,
            SocketClientFactory = sockets,
            KeyValueStore = new ReplayKeyValueStore(session.Store),
            CredentialStore = new ReplayCredentialStore(session.Secrets),
            DeviceInfo = device,
            Random = device,
            Clipboard = device,
            Audio = new SilentAudioOutput(),
            TimeProvider = new ReplayTimeProvider(state),
        };
        var host = new HeadlessHost(settings?.Invoke(services) ?? services, screens) { FailOnError = false };
        var observer = new ScreenObserver();

        host.Start(session.FirstScreen!);
        for (var index = 0; index < session.Frames.Count; index++)
        {
            var frame = session.Frames[index];
            Arrive(frame.Before, host, web, sockets);
            if (host.IsQuit)
            {
                return ReplayResult.Diverged(index + 1, frame.Seconds, "another frame", "the app had quit");
            }

            host.StepFrameAt(frame.Seconds, frame.Input);
            observer.Observe(host.IsQuit ? null : host.ActiveScreenName, host.Root, state.Outputs);
            if (Compare(frame.Outputs, state) is { } difference)
            {
                return ReplayResult.Diverged(index + 1, frame.Seconds, difference.Expected, difference.Got);
            }
        }

        if (session.EndOutputs is { } end)
        {
            Arrive(session.Trailing, host, web, sockets);
            if (!host.IsQuit)
            {
                host.Quit();
            }

            if (Compare(end, state) is { } difference)
            {
                var last = session.Frames.Count == 0 ? 0 : session.Frames[^1].Seconds;
                return ReplayResult.Diverged(session.Frames.Count, last, difference.Expected + " at the end", difference.Got);
            }
        }

        return ReplayResult.Identical(session.Frames.Count);
    }

    private static void Arrive(IReadOnlyList<Arrival> arrivals, HeadlessHost host, ReplayWebClient web, ReplaySocketClientFactory sockets)
    {
        foreach (var arrival in arrivals)
        {
            Action deliver = arrival switch
            {
                ReplyArrival reply => () => web.Deliver(reply),
                EventArrival channelEvent => () => sockets.Deliver(channelEvent),
                NoticeArrival { Kind: "pause" } notice => () => host.Pause(notice.Value),
                NoticeArrival notice => () => host.Focus(notice.Value),
                _ => throw new InvalidOperationException($"Unknown arrival {arrival}."),
            };

            if (arrival is NoticeArrival)
            {
                deliver();
            }
            else if (arrival.Between)
            {
                host.InHost(deliver);
            }
            else
            {
                // It reached the game in the frame's posted actions: so it does here.
                host.Services.MainThread.Post(deliver);
            }
        }
    }

    private static (string Expected, string Got)? Compare(IReadOnlyList<string> expected, ReplayState state)
    {
        try
        {
            if (state.Problem is { } problem)
            {
                return problem;
            }

            var got = state.Outputs;
            for (var i = 0; i < Math.Max(expected.Count, got.Count); i++)
            {
                var want = i < expected.Count ? expected[i] : null;
                var have = i < got.Count ? got[i] : null;
                if (want != have)
                {
                    return (Quote(want), Quote(have));
                }
            }

            return null;
        }
        finally
        {
            state.Outputs.Clear();
        }
    }

    private static string Quote(string? line) => line is null ? "nothing more" : "«" + line + "»";
}

/// <summary>How a replay ended: every frame identical, or the first frame where the game did otherwise.</summary>
public sealed record ReplayResult(bool IsIdentical, long Frame, double Seconds, string Message)
{
    public static ReplayResult Identical(long frames) =>
        new(true, frames, 0, string.Create(CultureInfo.InvariantCulture, $"replayed {frames} frames: identical"));

    public static ReplayResult Diverged(long frame, double seconds, string expected, string got) =>
        new(false, frame, seconds, string.Create(CultureInfo.InvariantCulture, $"first divergence at frame {frame} (t = {seconds:0.000} s): expected {expected}, got {got}"));
}
