using System.Net.Sockets;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Connections.Features;
using Microsoft.AspNetCore.Http.Features;

namespace Korvane.SocketIo;

/// <summary>
/// A websocket's output written straight to its connection's socket: a frame goes out in one
/// non-blocking <c>send</c> on the writing thread, with no copy into the connection's output pipe and
/// no hop to Kestrel's send loop. Only a send the socket pushes back on (its buffer full) waits, as an
/// asynchronous send of the rest. Once a connection's output is taken here, nothing goes through its
/// pipe any more, so the two never interleave; Kestrel still reads the connection, and shuts it down
/// after the websocket's last write.
/// </summary>
internal sealed class SocketOutput
{
    private readonly Socket _socket;

    private SocketOutput(Socket socket)
    {
        _socket = socket;
        _socket.Blocking = false;
    }

    /// <summary>
    /// The connection's socket as an output, when the connection's pipe carries its bytes as they are
    /// (no TLS under it); null otherwise, and then the pipe is the output.
    /// </summary>
    public static SocketOutput? Of(ConnectionContext connection) =>
        connection.Features.Get<ITlsConnectionFeature>() is null
        && connection.Features.Get<IConnectionSocketFeature>()?.Socket is { Connected: true } socket
            ? new SocketOutput(socket)
            : null;

    /// <summary>Sends all of <paramref name="bytes"/>; complete at once unless the socket pushes back.</summary>
    /// <exception cref="IOException">The connection is closed or broken.</exception>
    public ValueTask WriteAsync(ReadOnlyMemory<byte> bytes, CancellationToken cancellation)
    {
        int sent;
        SocketError error;
        try
        {
            sent = _socket.Send(bytes.Span, SocketFlags.None, out error);
        }
        catch (ObjectDisposedException e)
        {
            throw new IOException("The connection is closed.", e);
        }

        if (error == SocketError.WouldBlock)
        {
            sent = 0;
        }
        else if (error != SocketError.Success)
        {
            throw new IOException("The connection is closed.", new SocketException((int)error));
        }

        return sent == bytes.Length ? ValueTask.CompletedTask : SendRestAsync(bytes[sent..], cancellation);
    }

    private async ValueTask SendRestAsync(ReadOnlyMemory<byte> rest, CancellationToken cancellation)
    {
        try
        {
            while (!rest.IsEmpty)
            {
                var sent = await _socket.SendAsync(rest, SocketFlags.None, cancellation);
                if (sent == 0)
                {
                    throw new IOException("The connection is closed.");
                }

                rest = rest[sent..];
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            throw new IOException("The connection is closed.", e);
        }
    }
}
