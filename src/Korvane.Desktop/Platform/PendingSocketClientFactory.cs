using Korvane.Engine.Platform;

namespace Korvane.Desktop.Platform;

/// <summary>
/// The Socket.IO clients' factory while the server is still being reached. Real-time clients are made once a
/// player has signed in, so after the server answered: the wait in <see cref="Create"/> is there for order's sake.
/// </summary>
internal sealed class PendingSocketClientFactory(Task<ISocketClientFactory> opening) : ISocketClientFactory
{
    public ISocketClient Create(Uri endpoint) => opening.GetAwaiter().GetResult().Create(endpoint);
}
