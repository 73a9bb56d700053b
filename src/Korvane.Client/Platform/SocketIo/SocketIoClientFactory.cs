using Korvane.Engine.Platform;
using Microsoft.Extensions.Logging;

namespace Korvane.Client.Platform.SocketIo;

/// <summary>Makes <see cref="SocketIoClient"/>s that post their events to one main thread and share the settings.</summary>
public sealed class SocketIoClientFactory(IMainThread mainThread, ILoggerFactory loggerFactory, SocketIoOptions? options = null)
    : ISocketClientFactory
{
    private readonly SocketIoOptions _options = options ?? new SocketIoOptions();

    public ISocketClient Create(Uri endpoint) =>
        new SocketIoClient(endpoint, mainThread, loggerFactory.CreateLogger<SocketIoClient>(), _options);
}
