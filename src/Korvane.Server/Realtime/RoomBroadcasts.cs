using System.Text.Json;
using Korvane.Server.Backplane;
using Korvane.Server.Metrics;
using Korvane.SocketIo;

namespace Korvane.Server.Realtime;

/// <summary>
/// The broadcasts the game makes on a namespace: to a room, and to every socket but the sender. Alone, they go to
/// this instance's sockets. With a backplane, each is also published once for the other instances, and what they
/// publish is delivered here to this instance's sockets (to the room, or to every socket); room membership stays
/// with each instance. With metrics, each instance times its room broadcasts to its own players' flushes.
/// </summary>
public sealed class RoomBroadcasts : IAsyncDisposable
{
    /// <summary>The Redis channel of the namespace's broadcasts.</summary>
    internal const string ChannelPrefix = "korvane:socket.io:";

    private readonly SocketIoNamespace _space;
    private readonly ServerMetrics? _metrics;
    private RedisBackplane? _backplane;

    /// <summary>Broadcasts to this instance's sockets only.</summary>
    public RoomBroadcasts(SocketIoNamespace space, ServerMetrics? metrics = null)
    {
        _space = space;
        _metrics = metrics;
    }

    /// <summary>
    /// Broadcasts across every instance on the Redis that <paramref name="redis"/> (a StackExchange.Redis configuration
    /// string) names and that has the same <paramref name="secret"/>.
    /// </summary>
    public static async Task<RoomBroadcasts> ConnectAsync(SocketIoNamespace space, string redis, string secret, TimeProvider time, ILogger log, ServerMetrics? metrics = null)
    {
        var broadcasts = new RoomBroadcasts(space, metrics);
        broadcasts._backplane = await RedisBackplane.ConnectAsync(redis, secret, ChannelPrefix + space.Name, broadcasts.Deliver, time, log, metrics).ConfigureAwait(false);
        return broadcasts;
    }

    /// <summary>Whether the broadcasts reach every instance: always alone, with a backplane while Redis answers.</summary>
    public bool ReachesEveryInstance => _backplane?.IsConnected ?? true;

    public void ToRoom(string room, string eventName, JsonElement payload)
    {
        _space.EmitToRoom(_metrics, room, eventName, payload);
        _backplane?.Publish(new BackplaneMessage(room, eventName, payload));
    }

    /// <summary>To every socket but <paramref name="sender"/>: on the other instances, to all of theirs.</summary>
    public void ToOthers(SocketIoSocket sender, string eventName, JsonElement payload)
    {
        sender.BroadcastToOthers(eventName, payload);
        _backplane?.Publish(new BackplaneMessage(null, eventName, payload));
    }

    private void Deliver(BackplaneMessage message)
    {
        if (message.Room is null)
        {
            _space.Emit(message.Event, message.Payload);
        }
        else
        {
            _space.EmitToRoom(_metrics, message.Room, message.Event, message.Payload);
        }
    }

    public async ValueTask DisposeAsync()
    {
        if (_backplane is not null)
        {
            await _backplane.DisposeAsync().ConfigureAwait(false);
            _backplane = null;
        }
    }
}
