/*
 * Sends and receives Engine.IO packets over a ClientWebSocket without interpreting them, apart
 * from pings. ReceiveAsync assembles one whole message; ReceiveTextAsync and ClosedByServerAsync
 * build on it and answer "2" with "3", so a session stays alive while a test reads through them. A
 * test that calls ReceiveAsync directly gets the pings and must answer them itself.
 */
using System.Net.WebSockets;
using System.Text;

namespace Korvane.SocketIo.Tests;

/// <summary>A bare websocket to an Engine.IO endpoint, frame by frame.</summary>
internal sealed class RawWebSocket : IAsyncDisposable
{
    /// <summary>
    /// Limits each connect, send or receive separately; running out surfaces as a cancellation
    /// exception.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);
    private readonly ClientWebSocket _socket;

    private RawWebSocket(ClientWebSocket socket)
    {
        _socket = socket;
    }

    public static async Task<RawWebSocket> ConnectAsync(Uri host, string pathAndQuery)
    {
        var socket = new ClientWebSocket();
        var url = new UriBuilder(host) { Scheme = "ws" }.Uri;
        using var timeout = new CancellationTokenSource(Patience);
        await socket.ConnectAsync(new Uri(url, pathAndQuery), timeout.Token);
        return new RawWebSocket(socket);
    }

    public async Task SendTextAsync(string text)
    {
        using var timeout = new CancellationTokenSource(Patience);
        await _socket.SendAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text, true, timeout.Token);
    }

    public async Task SendBinaryAsync(byte[] data)
    {
        using var timeout = new CancellationTokenSource(Patience);
        await _socket.SendAsync(data, WebSocketMessageType.Binary, true, timeout.Token);
    }

    /// <summary>The next frame: text as a string, binary as bytes, null once the server has closed.</summary>
    public async Task<object?> ReceiveAsync()
    {
        // One limit covers the whole message, however many fragments it arrives in.
        using var timeout = new CancellationTokenSource(Patience);
        var buffer = new MemoryStream();
        var chunk = new byte[64 * 1024];
        while (true)
        {
            WebSocketReceiveResult result;
            try
            {
                result = await _socket.ReceiveAsync(chunk, timeout.Token);
            }
            catch (WebSocketException)
            {
                // A connection dropped without a close frame counts as closed, the same as a
                // proper close.
                return null;
            }

            if (result.MessageType == WebSocketMessageType.Close)
            {
                return null;
            }

            // A message may be fragmented or exceed the 64 KB chunk, so pieces are collected until
            // EndOfMessage.
            buffer.Write(chunk, 0, result.Count);
            if (result.EndOfMessage)
            {
                return result.MessageType == WebSocketMessageType.Text ? Encoding.UTF8.GetString(buffer.ToArray()) : buffer.ToArray();
            }
        }
    }

    /// <summary>The next text frame that is not a ping (pings are answered).</summary>
    public async Task<string?> ReceiveTextAsync()
    {
        while (true)
        {
            var frame = await ReceiveAsync();
            if (frame is "2")
            {
                await SendTextAsync("3");
                continue;
            }

            // Null is passed on to mean closed, while bytes throw, so a binary frame can't be
            // mistaken for the end of the connection.
            return frame as string ?? (frame is null ? null : throw new InvalidOperationException("a binary frame came where text was expected"));
        }
    }

    /// <summary>Reads (answering pings) until the server closes; true when it did within the wait.</summary>
    public async Task<bool> ClosedByServerAsync()
    {
        try
        {
            // The wait restarts with each frame, so false means that the server stayed silent for
            // the full limit without closing.
            while (await ReceiveAsync() is { } frame)
            {
                if (frame is "2")
                {
                    await SendTextAsync("3");
                }
            }

            return true;
        }
        catch (OperationCanceledException)
        {
            return false;
        }
    }

    public async ValueTask DisposeAsync()
    {
        // Drops the connection without a close handshake, so cleanup never waits for the server.
        _socket.Abort();
        _socket.Dispose();
        await Task.CompletedTask;
    }
}
