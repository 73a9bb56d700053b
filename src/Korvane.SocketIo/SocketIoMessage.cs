using System.Diagnostics.CodeAnalysis;
using System.Text.Json;

namespace Korvane.SocketIo;

/// <summary>An event (or an acknowledgement) received from a client.</summary>
public sealed class SocketIoMessage
{
    private readonly Action<object?[]>? _ack;
    private int _acked;

    internal SocketIoMessage(string eventName, IReadOnlyList<JsonElement> arguments, IReadOnlyList<byte[]> attachments, Action<object?[]>? ack)
    {
        EventName = eventName;
        Arguments = arguments;
        Attachments = attachments;
        _ack = ack;
    }

    /// <summary>The event's name; "" for an acknowledgement.</summary>
    public string EventName { get; }

    /// <summary>The arguments after the event name, each keeping its exact JSON text (binary ones as placeholders).</summary>
    public IReadOnlyList<JsonElement> Arguments { get; }

    /// <summary>The binary attachments, in placeholder order.</summary>
    public IReadOnlyList<byte[]> Attachments { get; }

    /// <summary>Whether the client asked for an acknowledgement.</summary>
    public bool WantsAck => _ack is not null;

    /// <summary>Acknowledges the event with these arguments (encoded as for an emit); only the first call counts.</summary>
    public void Ack(params object?[] args)
    {
        if (_ack is not null && Interlocked.Exchange(ref _acked, 1) == 0)
        {
            _ack(args);
        }
    }

    /// <summary>
    /// The arguments with each top-level binary placeholder replaced by its attachment (a <c>byte[]</c>),
    /// the others left as <see cref="JsonElement"/>. Passing the result to an emit sends the same
    /// arguments back, binary included.
    /// </summary>
    public object?[] ResolveArguments()
    {
        var resolved = new object?[Arguments.Count];
        for (var i = 0; i < resolved.Length; i++)
        {
            resolved[i] = TryGetAttachment(Arguments[i], out var data) ? data : Arguments[i];
        }

        return resolved;
    }

    /// <summary>The attachment a placeholder (at any depth of an argument) stands for.</summary>
    public bool TryGetAttachment(JsonElement element, [NotNullWhen(true)] out byte[]? data)
    {
        data = null;
        if (element.ValueKind == JsonValueKind.Object
            && element.TryGetProperty("_placeholder", out var flag) && flag.ValueKind == JsonValueKind.True
            && element.TryGetProperty("num", out var num) && num.TryGetInt32(out var index)
            && index >= 0 && index < Attachments.Count)
        {
            data = Attachments[index];
        }

        return data is not null;
    }
}
