using System.Buffers;
using System.IO.Pipelines;
using System.Net;
using System.Text;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Connections.Features;
using Microsoft.AspNetCore.WebUtilities;

namespace Korvane.Server.SocketIo;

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
    /// <summary>How long a connection may take to send its first request head before the HTTP stack gets it as it is.</summary>
    private static readonly TimeSpan HeadTimeout = TimeSpan.FromSeconds(10);

    private readonly Lock _gate = new();
    private volatile EngineIoServer[] _servers = [];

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
        if (await ReadUpgradeAsync(connection.Transport.Input) is not var (server, head, session))
        {
            await next(connection);
            return;
        }

        var request = session is null
            ? EngineIoRequest.From(head, (connection.RemoteEndPoint as IPEndPoint)?.Address, server.Time.GetUtcNow())
            : null;
        var claim = EngineIoServer.ClaimWebSocket(session);
        if (claim == UpgradeClaim.Closed)
        {
            await RespondErrorAsync(connection.Transport.Output, EngineIoError.BadRequest);
            return;
        }

        var socket = connection.Features.Get<IConnectionSocketFeature>()?.Socket;
        var accepting = EngineIoWebSocket.AcceptAsync(connection.Transport, connection.Abort, socket, head.Key, server.Options.MaxPayload);
        if (await EngineIoServer.AcceptedAsync(accepting, claim, session) is not { } webSocket)
        {
            return;
        }

        await server.RunWebSocketAsync(claim, session, request, webSocket);
    }

    /// <summary>
    /// Reads the first request head: the endpoint, head and session (null for a new one) when it is
    /// a websocket upgrade this can serve, its head then consumed; otherwise null, with nothing consumed.
    /// </summary>
    private async Task<(EngineIoServer, WebSocketUpgradeHead, EngineIoSession?)?> ReadUpgradeAsync(PipeReader input)
    {
        using var deadline = new CancellationTokenSource(HeadTimeout);
        while (true)
        {
            ReadResult result;
            try
            {
                result = await input.ReadAsync(deadline.Token);
            }
            catch (OperationCanceledException) when (deadline.IsCancellationRequested)
            {
                // Too slow to be taken here: what came so far goes on to the HTTP stack, which applies its own limits.
                if (input.TryRead(out result))
                {
                    input.AdvanceTo(result.Buffer.Start);
                }

                return null;
            }

            var buffer = result.Buffer;
            var status = WebSocketUpgradeHead.TryRead(buffer, IsServed, out var head);
            if (status == HeadStatus.Upgrade && Claim(head!) is { } claim)
            {
                input.AdvanceTo(buffer.GetPosition(head!.Raw.Length));
                return (claim.Server, head, claim.Session);
            }

            if (status != HeadStatus.NeedMore || result.IsCompleted || result.IsCanceled)
            {
                input.AdvanceTo(buffer.Start);
                return null;
            }

            input.AdvanceTo(buffer.Start, buffer.End);
        }
    }

    /// <summary>The endpoint and session an upgrade asks for, when both are here and the query is one its endpoint takes.</summary>
    private (EngineIoServer Server, EngineIoSession? Session)? Claim(WebSocketUpgradeHead head)
    {
        var server = Array.Find(_servers, s => s.Options.Path == head.Path);
        if (server is null)
        {
            return null;
        }

        var query = QueryHelpers.ParseQuery(head.QueryString);
        if (query.GetValueOrDefault("EIO") != "4" || query.GetValueOrDefault("transport") != "websocket")
        {
            return null;
        }

        if (!query.TryGetValue("sid", out var sid))
        {
            return (server, null);
        }

        return sid.Count == 1 && server.TryGetSession(sid.ToString(), out var session) ? (server, session) : null;
    }

    private bool IsServed(string path) => Array.Exists(_servers, s => s.Options.Path == path);

    private static async Task RespondErrorAsync(PipeWriter output, EngineIoError error)
    {
        var body = Encoding.UTF8.GetBytes(error.Json);
        var head = $"HTTP/1.1 400 Bad Request\r\nContent-Type: application/json\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n";
        output.Write(Encoding.ASCII.GetBytes(head));
        output.Write(body);
        try
        {
            await output.FlushAsync();
        }
        catch (Exception e) when (e is IOException or OperationCanceledException)
        {
            // The client did not wait for the answer.
        }
    }
}
