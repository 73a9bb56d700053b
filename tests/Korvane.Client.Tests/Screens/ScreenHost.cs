using Korvane.Client.Layouts;
using Korvane.Client.Platform;
using Korvane.Engine;
using Korvane.Engine.Platform;
using Microsoft.Extensions.Logging;

namespace Korvane.Client.Tests.Screens;

/// <summary>
/// The app's screens in the headless host over fake services: a web service the test answers, a socket client it
/// drives, a device, an audio output and in-memory stores. Each host has its own stores, server address and
/// class-wide references, so screen tests run side by side. Dispose quits the app.
/// </summary>
internal sealed class ScreenHost : IDisposable
{
    public const string UserId = SampleUser.UserId;
    public const string Password = "s3cret!";
    public const string UrId = SampleUser.UrId;

    private static readonly Lazy<ScreenRegistry> AppScreens = new(KorvaneScreens.Create);

    /// <summary>The app's screens, made once for every test.</summary>
    public static ScreenRegistry Screens => AppScreens.Value;

    /// <param name="realSockets">A real socket client factory over the loop's main thread and the log, instead of the fake.</param>
    /// <param name="server">The servers the screens talk to; <see cref="ServerAddress.Default"/> when null.</param>
    /// <param name="realWeb">A real web client over the loop's main thread, instead of the fake.</param>
    /// <param name="recorder">Records the session played here; dispose it after this host.</param>
    public ScreenHost(
        MemoryKeyValueStore? store = null,
        MemoryCredentialStore? credentials = null,
        ScreenRegistry? screens = null,
        Func<IMainThread, ILoggerFactory, ISocketClientFactory>? realSockets = null,
        ServerAddress? server = null,
        Func<IMainThread, IWebClient>? realWeb = null,
        SessionRecorder? recorder = null)
    {
        Store = store ?? new MemoryKeyValueStore();
        Credentials = credentials ?? new MemoryCredentialStore();
        Web = new FakeWebClient(Timeline);
        Sockets = new FakeSocketClientFactory(Timeline);
        var mainThread = new MainThreadQueue();
        var services = new EngineServices
        {
            MainThread = mainThread,
            WebClient = realWeb?.Invoke(mainThread) ?? Web,
            SocketClientFactory = realSockets?.Invoke(mainThread, Logs) ?? Sockets,
            DeviceInfo = Device,
            Audio = Audio,
            KeyValueStore = Store,
            CredentialStore = Credentials,
            LoggerFactory = Logs,
        };
        Host = new HeadlessHost(services.With(server ?? ServerAddress.Default), screens ?? AppScreens.Value, recorder: recorder);
        Sockets.Deliver = Host.InHost;
    }

    public Timeline Timeline { get; } = new();

    public FakeWebClient Web { get; }

    public FakeSocketClientFactory Sockets { get; }

    public FakeDevice Device { get; } = new();

    public FakeAudioOutput Audio { get; } = new();

    public MemoryKeyValueStore Store { get; }

    public MemoryCredentialStore Credentials { get; }

    public LogRecorder Logs { get; } = new();

    public HeadlessHost Host { get; }

    /// <summary>A store wrapper over this host's stores, for arranging and reading them.</summary>
    public LocalStorage Storage => new(Store, Credentials);

    public IReadOnlyList<string> LogMessages => Logs.Messages;

    /// <summary>The effect numbers played so far (positions in the screen's clip list).</summary>
    public IReadOnlyList<int> EffectsPlayed => Host.InHost(() => Audio.Plays.Select(p => SoundManager.sm.audioList.IndexOf(p.Clip)).ToList());

    /// <summary>Loads <paramref name="screen"/> and runs its first frame, <paramref name="firstFrame"/> seconds long.</summary>
    public void Start(string screen, double firstFrame = HeadlessHost.FrameSeconds)
    {
        Host.Start(screen);
        Host.StepFrame(firstFrame);
    }

    /// <summary>Stores a signed-in user as the login screen leaves it.</summary>
    public void SignIn(string point = "1500")
    {
        Storage.saveUsers(User(point));
    }

    public static PlayerModel User(string point = "1500", string password = Password) => SampleUser.Record(point, password);

    /// <summary>The user record as the service sends it (it never sends the password).</summary>
    public static string UserReply(string point = "1500") => RecordJson.Write(User(point, password: ""));

    public void Dispose()
    {
        if (!Host.IsQuit && Host.Root is not null)
        {
            Host.Quit();
        }
    }
}
