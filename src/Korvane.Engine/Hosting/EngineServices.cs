using Korvane.Engine.Platform;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Korvane.Engine;

/// <summary>
/// The platform services the game reaches through its components. The host sets the ones it has;
/// reading one that was never set throws, naming it. <see cref="MainThread"/> is the loop's queue.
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

    public IWebClient WebClient { get => Require(webClient, nameof(WebClient)); init => webClient = value; }

    public IKeyValueStore KeyValueStore { get => Require(keyValueStore, nameof(KeyValueStore)); init => keyValueStore = value; }

    public ICredentialStore CredentialStore { get => Require(credentialStore, nameof(CredentialStore)); init => credentialStore = value; }

    public ISocketClientFactory SocketClientFactory { get => Require(socketClientFactory, nameof(SocketClientFactory)); init => socketClientFactory = value; }

    public IDeviceInfo DeviceInfo { get => Require(deviceInfo, nameof(DeviceInfo)); init => deviceInfo = value; }

    public IAudioOutput Audio { get => Require(audio, nameof(Audio)); init => audio = value; }

    public IRandomSource Random { get => Require(random, nameof(Random)); init => random = value; }

    /// <summary>Local date and time (<see cref="TimeProvider.GetLocalNow"/>); the system's by default.</summary>
    public TimeProvider TimeProvider { get; init; } = TimeProvider.System;

    /// <summary>The debug log; silent by default.</summary>
    public ILoggerFactory LoggerFactory { get; init; } = NullLoggerFactory.Instance;

    /// <summary>The queue through which other threads' results reach the main thread; the loop drains it every frame.</summary>
    public MainThreadQueue MainThread { get; init; } = new();

    private static T Require<T>(T? service, string name)
        where T : class =>
        service ?? throw new InvalidOperationException($"The platform service {name} was not given to the engine.");
}
