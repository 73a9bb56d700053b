using System.Text.Json;
using Korvane.Server.Metrics;
using StackExchange.Redis;

namespace Korvane.Server.Backplane;

/// <summary>A broadcast as it crosses between instances: to a room, or (no room) to every socket of the namespace.</summary>
public sealed record BackplaneMessage(string? Room, string Event, JsonElement Payload);

/// <summary>
/// Carries broadcasts between server instances over one Redis pub/sub channel. Each broadcast is published once;
/// every instance subscribed to the channel hands what the others published to its own sockets, one message at a
/// time in the order Redis passes them on, and skips its own, which it delivered itself. Pub/sub keeps nothing:
/// an instance that is cut off from Redis misses what is published meanwhile, and the log says so. Every message
/// carries a tag of the instances' shared secret (<see cref="BackplaneSeal"/>); one without a valid tag is dropped.
/// The tag covers the time of its publish (<see cref="BackplaneStamp"/>), from which the receiver tells the lag.
/// </summary>
public sealed class RedisBackplane : IAsyncDisposable
{
    private readonly ConnectionMultiplexer _redis;
    private readonly RedisChannel _channel;
    private readonly string _instance = Guid.NewGuid().ToString("N");
    private readonly ILogger _log;
    private readonly BackplaneSeal _seal;
    private readonly DroppedMessages _dropped;
    private readonly ServerMetrics? _metrics;
    private ChannelMessageQueue? _queue;

    private RedisBackplane(ConnectionMultiplexer redis, string channel, string secret, TimeProvider time, ILogger log, ServerMetrics? metrics)
    {
        _metrics = metrics;
        _redis = redis;
        _channel = RedisChannel.Literal(channel);
        _log = log;
        _seal = new BackplaneSeal(secret, channel);
        _dropped = new DroppedMessages(channel, time, log);
    }

    /// <summary>
    /// Connects to Redis (a StackExchange.Redis configuration string) and starts delivering what the other instances
    /// publish on <paramref name="channel"/>; every instance on the channel must have the same <paramref name="secret"/>.
    /// With <paramref name="metrics"/>, the lag of each message received goes to them.
    /// </summary>
    public static async Task<RedisBackplane> ConnectAsync(
        string configuration, string secret, string channel, Action<BackplaneMessage> deliver, TimeProvider time, ILogger log, ServerMetrics? metrics = null)
    {
        var options = ConfigurationOptions.Parse(configuration);

        // Only the endpoints are logged: the configuration string may hold a password.
        var endpoints = string.Join(", ", options.EndPoints);
        log.LogInformation("Backplane: Redis at {Endpoints}, channel {Channel}", endpoints, channel);
        var redis = await ConnectionMultiplexer.ConnectAsync(options).ConfigureAwait(false);
        var backplane = new RedisBackplane(redis, channel, secret, time, log, metrics);
        try
        {
            await backplane.SubscribeAsync(deliver).ConfigureAwait(false);
        }
        catch
        {
            await backplane.DisposeAsync().ConfigureAwait(false);
            throw;
        }

        return backplane;
    }

    /// <summary>Publishes a broadcast for the other instances; returns at once, and publishes of one thread keep their order.</summary>
    /// <summary>Whether Redis answers now: while it does not, this instance misses the others' broadcasts.</summary>
    public bool IsConnected => _redis.IsConnected;

    public void Publish(BackplaneMessage message)
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            writer.WriteString("from", _instance);
            BackplaneStamp.Write(writer);
            writer.WriteString("room", message.Room);
            writer.WriteString("event", message.Event);
            writer.WritePropertyName("payload");
            message.Payload.WriteTo(writer);
            writer.WriteEndObject();
        }

        _redis.GetSubscriber().Publish(_channel, _seal.Seal(buffer.GetBuffer().AsSpan(0, (int)buffer.Length)), CommandFlags.FireAndForget);
    }

    private async Task SubscribeAsync(Action<BackplaneMessage> deliver)
    {
        _redis.ConnectionFailed += (_, failure) =>
            _log.LogWarning("Backplane: lost Redis at {Endpoint} ({Failure}); broadcasts of other instances are missed until it is back", failure.EndPoint, failure.FailureType);
        _redis.ConnectionRestored += (_, restored) => _log.LogInformation("Backplane: Redis at {Endpoint} is back", restored.EndPoint);

        // A queue hands messages over one at a time, in the order they came: the other instances' broadcasts stay in order.
        _queue = await _redis.GetSubscriber().SubscribeAsync(_channel).ConfigureAwait(false);
        _queue.OnMessage(received =>
        {
            try
            {
                if (Read(received.Message) is { } message)
                {
                    deliver(message);
                }
            }
            catch (Exception error)
            {
                _log.LogError(error, "Backplane: a message from Redis could not be delivered");
            }
        });
    }

    /// <summary>The message another instance published; null for this instance's own and for what no instance wrote.</summary>
    private BackplaneMessage? Read(RedisValue value)
    {
        if (!_seal.TryOpen(value, out var body))
        {
            _dropped.Add();
            return null;
        }

        try
        {
            using var document = JsonDocument.Parse(body);
            var root = document.RootElement;
            if (root.GetProperty("from").GetString() == _instance)
            {
                return null;
            }

            if (_metrics is { TimesBackplane: true } metrics && BackplaneStamp.Age(root) is { } lag)
            {
                metrics.BackplaneLag(lag);
            }

            return new BackplaneMessage(root.GetProperty("room").GetString(), root.GetProperty("event").GetString()!, root.GetProperty("payload").Clone());
        }
        catch (Exception error) when (error is JsonException or KeyNotFoundException or InvalidOperationException)
        {
            // Its tag is right, so an instance with the secret wrote it: one of another version.
            _log.LogError("Backplane: dropped a message on {Channel} that this version cannot read", _channel);
            return null;
        }
    }

    public async ValueTask DisposeAsync()
    {
        if (_queue is not null)
        {
            await _queue.UnsubscribeAsync().ConfigureAwait(false);
        }

        await _redis.DisposeAsync().ConfigureAwait(false);
    }
}
