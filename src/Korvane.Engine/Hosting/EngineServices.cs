using Korvane.Engine.Platform;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Korvane.Engine;

/// <summary>
/// The platform services the game reaches through its components, and the host's own settings. The host sets the
/// services it has; reading one that was never set throws, naming it. <see cref="MainThread"/> is the loop's queue.
/// Each host has its own: game code that cannot reach a component reads the running host's through <see cref="Current"/>.
/// </summary>
public sealed class EngineServices
{
    private readonly IWebClient? webClient;
    private readonly IKeyValueStore? keyValueStore;
    private readonly ICredentialStore? credentialStore;
    private readonly ISocketClientFactory? socketClientFactory;
    private readonly IDeviceInfo? deviceInfo;
    private readonly IAudioOutput? audio;
    private readonly IRandomSource? random;
    private readonly TimeProvider? timeProvider;
    private readonly Dictionary<Type, object> settings;

    public EngineServices() => settings = [];

    private EngineServices(EngineServices from, Dictionary<Type, object> settings)
    {
        webClient = from.webClient;
        keyValueStore = from.keyValueStore;
        credentialStore = from.credentialStore;
        socketClientFactory = from.socketClientFactory;
        deviceInfo = from.deviceInfo;
        audio = from.audio;
        random = from.random;
        timeProvider = from.timeProvider;
        LoggerFactory = from.LoggerFactory;
        MainThread = from.MainThread;
        Clipboard = from.Clipboard;
        this.settings = settings;
    }

    /// <summary>
    /// The services of the loop whose frame (or start, notice or quit) runs on this thread now; null outside them.
    /// For game code that is handed no component, such as a store wrapper made with <c>new</c>.
    /// </summary>
    public static EngineServices? Current => FrameLoop.Current?.Services;

    public IWebClient WebClient { get => Require(webClient, nameof(WebClient)); init => webClient = value; }

    public IKeyValueStore KeyValueStore { get => Require(keyValueStore, nameof(KeyValueStore)); init => keyValueStore = value; }

    public ICredentialStore CredentialStore { get => Require(credentialStore, nameof(CredentialStore)); init => credentialStore = value; }

    public ISocketClientFactory SocketClientFactory { get => Require(socketClientFactory, nameof(SocketClientFactory)); init => socketClientFactory = value; }

    public IDeviceInfo DeviceInfo { get => Require(deviceInfo, nameof(DeviceInfo)); init => deviceInfo = value; }

    public IAudioOutput Audio { get => Require(audio, nameof(Audio)); init => audio = value; }

    /// <summary>Random integers. The headless host gives a seeded one when none is set.</summary>
    public IRandomSource Random { get => Require(random, nameof(Random)); init => random = value; }

    /// <summary>
    /// Local date and time (<see cref="TimeProvider.GetLocalNow"/>); the system's by default, the headless host's
    /// fixed-start time that follows its clock when none is set there.
    /// </summary>
    public TimeProvider TimeProvider { get => timeProvider ?? TimeProvider.System; init => timeProvider = value; }

    /// <summary>The debug log; silent by default.</summary>
    public ILoggerFactory LoggerFactory { get; init; } = NullLoggerFactory.Instance;

    /// <summary>The clipboard text fields paste from and copy to; one of the host's own by default.</summary>
    public IClipboard Clipboard { get; init; } = new MemoryClipboard();

    /// <summary>The queue through which other threads' results reach the main thread; the loop drains it every frame.</summary>
    public MainThreadQueue MainThread { get; init; } = new();

    /// <summary>A copy that also holds <paramref name="setting"/> as the host's <typeparamref name="T"/> (one per type; a later one replaces it).</summary>
    public EngineServices With<T>(T setting)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(setting);
        return new EngineServices(this, new Dictionary<Type, object>(settings) { [typeof(T)] = setting });
    }

    /// <summary>The host's <typeparamref name="T"/> given by <see cref="With{T}"/>, or null.</summary>
    public T? Find<T>()
        where T : class =>
        settings.TryGetValue(typeof(T), out var setting) ? (T)setting : null;

    /// <summary>The host's <typeparamref name="T"/> given by <see cref="With{T}"/>; throws, naming it, when there is none.</summary>
    public T Get<T>()
        where T : class =>
        Find<T>() ?? throw new InvalidOperationException($"The host gave the engine no {typeof(T).Name}.");

    /// <summary>A copy with <paramref name="time"/> and <paramref name="randomSource"/> where the host set none.</summary>
    internal EngineServices WithDefaults(TimeProvider time, IRandomSource randomSource) =>
        new(this, settings)
        {
            TimeProvider = timeProvider ?? time,
            Random = random ?? randomSource,
        };

    /// <summary>
    /// A copy whose services are recorded by <paramref name="recorder"/>. Where none was set, the headless host's seeded
    /// random source is the one recorded.
    /// </summary>
    internal EngineServices RecordedBy(SessionRecorder recorder) =>
        new(this, settings)
        {
            // A service the host did not give stays missing: reading it throws, naming it, as before.
            WebClient = webClient is null ? null! : new RecordingWebClient(webClient, recorder),
            SocketClientFactory = socketClientFactory is null ? null! : new RecordingSocketClientFactory(socketClientFactory, recorder),
            KeyValueStore = keyValueStore is null ? null! : new RecordingKeyValueStore(keyValueStore, recorder),
            CredentialStore = credentialStore is null ? null! : new RecordingCredentialStore(credentialStore, recorder),
            DeviceInfo = deviceInfo is null ? null! : new RecordingDeviceInfo(deviceInfo, recorder),
            Random = new RecordingRandomSource(random ?? new SeededRandomSource(HeadlessHost.DefaultRandomSeed), recorder),
            Clipboard = new RecordingClipboard(Clipboard, recorder),
            TimeProvider = new RecordingTimeProvider(TimeProvider, recorder),
        };

    private static T Require<T>(T? service, string name)
        where T : class =>
        service ?? throw new InvalidOperationException($"The platform service {name} was not given to the engine.");
}
