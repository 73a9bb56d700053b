using System.Buffers;
using System.IO.Pipelines;
using System.Net;
using System.Text;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Connections.Features;

namespace Korvane.SocketIo;

/// <summary>
/// Serves Engine.IO websockets straight from Kestrel's connections: a connection whose first request
/// is a websocket upgrade to an endpoint added here is answered on the connection's own pipes, so no
/// HTTP/1.1 connection, request or response state stays under the websocket for its whole life.
/// Every other connection, and any request this does not take whole (polling, a bad or unknown
/// session, an odd head), goes on to the HTTP stack untouched, where the endpoints answer it as
/// before.
/// </summary>
/// <example>
/// <code>
/// builder.WebHost.UseEngineIoConnections();   // plain HTTP; with TLS: listen.UseHttps(...).UseEngineIoConnections(connections)
/// app.MapSocketIo(server);                    // also adds the endpoint here
/// </code>
/// </example>
public sealed class EngineIoConnections
{
    /// <summary>A head this long with no end in sight is handed on for the HTTP stack to refuse.</summary>
    private const int MaxHeadScanned = 64 * 1024;

    private static readonly byte[] RequestTimeout = Encoding.ASCII.GetBytes(
        "HTTP/1.1 408 Request Timeout\r\nContent-Length: 0\r\nConnection: close\r\n\r\n");

    private readonly Lock _gate = new();
    private readonly AddressCounts _incompleteHeads = new();
    private volatile EngineIoServer[] _servers = [];

    /// <summary>
    /// How long a connection may take to send its whole first request head, whichever way it then
    /// goes: past it, the connection is answered 408 and closed, rather than handed on to start the
    /// HTTP stack's own head timer from zero.
    /// </summary>
    public TimeSpan HeadTimeout { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>Connections one address may hold while their first heads are incomplete; one more is closed at once.</summary>
    public int MaxIncompleteHeadsPerAddress { get; set; } = 256;

    /// <summary>The clock of <see cref="HeadTimeout"/>.</summary>
    public TimeProvider Time { get; set; } = TimeProvider.System;

    /// <summary>Serves the websockets of that endpoint here.</summary>
    public void Add(SocketIoServer server) => Add(server.Engine);

    /// <summary>Serves the websockets of that endpoint here.</summary>
    public void Add(EngineIoServer server)
    {
        lock (_gate)
        {
            _servers = [.. _servers, server];
        }
    }

    /// <summary>The connection middleware: takes a websocket upgrade to an endpoint here, passes on the rest.</summary>
    public async Task OnConnectionAsync(ConnectionContext connection, ConnectionDelegate next)
    {
        var address = (connection.RemoteEndPoint as IPEndPoint)?.Address is { } remote ? AddressCounts.Normalize(remote) : null;

        if (!TryStartHead(address))
        {
            return;
        }

        HeadRead read;
        try
        {
            read = await ReadHeadAsync(connection.Transport.Input);
        }
        finally
        {
            EndHead(address);
        }

        if (read.TimedOut)
        {
            await WriteQuietlyAsync(connection.Transport.Output, RequestTimeout);
            return;
        }

        if (read.Upgrade is not var (server, head, session))
        {
            await next(connection);
            return;
        }

        var request = session is null
            ? EngineIoRequest.From(head, address, server.Time.GetUtcNow())
            : null;
        var claim = EngineIoServer.ClaimWebSocket(session);
        if (claim == UpgradeClaim.Closed)
        {
            await RespondErrorAsync(connection.Transport.Output, EngineIoError.BadRequest);
            return;
        }

        var socket = connection.Features.Get<IConnectionSocketFeature>()?.Socket;
        var accepting = EngineIoWebSocket.AcceptAsync(connection.Transport, SocketOutput.Of(connection), connection.Abort, socket, head.Key, server.Options.MaxPayload);
        if (await EngineIoServer.AcceptedAsync(accepting, claim, session) is not { } webSocket)
        {
            return;
        }

        await server.RunWebSocketAsync(claim, session, request, webSocket);
    }

    private bool TryStartHead(IPAddress? address) => address is null || _incompleteHeads.TryAdd(address, MaxIncompleteHeadsPerAddress);

    private void EndHead(IPAddress? address)
    {
        if (address is not null)
        {
            _incompleteHeads.Remove(address);
        }
    }

    /// <summary>
    /// Reads the first request head, within <see cref="HeadTimeout"/>: the endpoint, head and session
    /// (null for a new one) when it is a websocket upgrade this can serve, its head then consumed;
    /// otherwise, once the head is whole, nothing, with nothing consumed.
    /// </summary>
    private async Task<HeadRead> ReadHeadAsync(PipeReader input)
    {
        using var deadline = new CancellationTokenSource(HeadTimeout, Time);
        long scanned = 0;
        while (true)
        {
            ReadResult result;
            try
            {
                result = await input.ReadAsync(deadline.Token);
            }
            catch (OperationCanceledException) when (deadline.IsCancellationRequested)
            {
                if (input.TryRead(out result))
                {
                    input.AdvanceTo(result.Buffer.Start);
                }

                return new HeadRead(null, TimedOut: true);
            }

            var buffer = result.Buffer;
            var status = WebSocketUpgradeHead.TryRead(buffer, IsServed, out var head);
            if (status == HeadStatus.Upgrade && Claim(head!) is { } claim)
            {
                input.AdvanceTo(buffer.GetPosition(head!.Raw.Length));
                return new HeadRead((claim.Server, head, claim.Session), TimedOut: false);
            }

            // Anything else goes on once its head is whole, so that a slow head has no second timer.
            if (result.IsCompleted || result.IsCanceled || (status != HeadStatus.NeedMore && HeadEnds(buffer, ref scanned)))
            {
                input.AdvanceTo(buffer.Start);
                return new HeadRead(null, TimedOut: false);
            }

            input.AdvanceTo(buffer.Start, buffer.End);
        }
    }

    /// <summary>Whether the head in <paramref name="buffer"/> has ended (or is too long to wait for), looking only past what was scanned before.</summary>
    private static bool HeadEnds(in ReadOnlySequence<byte> buffer, ref long scanned)
    {
        var from = Math.Max(0, scanned - 3);
        var reader = new SequenceReader<byte>(buffer.Slice(from, Math.Min(buffer.Length, MaxHeadScanned) - from));
        scanned = Math.Min(buffer.Length, MaxHeadScanned);
        return reader.TryReadTo(out ReadOnlySequence<byte> _, "\r\n\r\n"u8) || buffer.Length >= MaxHeadScanned;
    }

    /// <summary>The endpoint and session an upgrade asks for, when both are here and the query is one its endpoint takes.</summary>
    private (EngineIoServer Server, EngineIoSession? Session)? Claim(WebSocketUpgradeHead head)
    {
        var server = Array.Find(_servers, s => s.Options.Path == head.Path);
        if (server is null)
        {
            return null;
        }

        var query = EngineIoQuery.Read(head.QueryString);
        if (query.Error is not null || !query.IsWebSocket)
        {
            return null;
        }

        if (query.Sid is not { } sid)
        {
            return (server, null);
        }

        return server.TryGetSession(sid, out var session) ? (server, session) : null;
    }

    private bool IsServed(string path) => Array.Exists(_servers, s => s.Options.Path == path);

    private static Task RespondErrorAsync(PipeWriter output, EngineIoError error)
    {
        var body = Encoding.UTF8.GetBytes(error.Json);
        var head = $"HTTP/1.1 400 Bad Request\r\nContent-Type: application/json\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n";
        return WriteQuietlyAsync(output, [.. Encoding.ASCII.GetBytes(head), .. body]);
    }

    private static async Task WriteQuietlyAsync(PipeWriter output, byte[] response)
    {
        output.Write(response);
        try
        {
            await output.FlushAsync();
        }
        catch (Exception e) when (e is IOException or OperationCanceledException)
        {
            // The client did not wait for the answer.
        }
    }

    /// <summary>What the first head came to: an upgrade served here, the deadline, or neither (hand on).</summary>
    private readonly record struct HeadRead((EngineIoServer, WebSocketUpgradeHead, EngineIoSession?)? Upgrade, bool TimedOut);
}
