using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Net.WebSockets;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Korvane.Server.SocketIo;

/// <summary>
/// An Engine.IO v4 endpoint (long-polling, websocket and the upgrade between them). Each new
/// session is handed to <c>accept</c>, which returns what receives its messages.
/// </summary>
public sealed class EngineIoServer
{
    private readonly ConcurrentDictionary<string, EngineIoSession> _sessions = new(StringComparer.Ordinal);
    private readonly Func<EngineIoSession, IEngineIoReceiver> _accept;
    private readonly ILogger _logger;

    public EngineIoServer(
        EngineIoOptions options,
        Func<EngineIoSession, IEngineIoReceiver> accept,
        ILoggerFactory loggers,
        TimeProvider? time = null)
    {
        Options = options;
        _accept = accept;
        _logger = loggers.CreateLogger<EngineIoServer>();
        Time = time ?? TimeProvider.System;
    }

    public EngineIoOptions Options { get; }

    public TimeProvider Time { get; }

    /// <summary>Sessions open now.</summary>
    public int SessionCount => _sessions.Count;

    /// <summary>Answers one HTTP request to the endpoint's path.</summary>
    public async Task HandleAsync(HttpContext context)
    {
        var query = context.Request.Query;
        if (query["EIO"] != "4")
        {
            await RespondErrorAsync(context, EngineIoError.UnsupportedProtocolVersion);
            return;
        }

        var transport = query["transport"].ToString();
        if (transport is not ("polling" or "websocket"))
        {
            await RespondErrorAsync(context, EngineIoError.UnknownTransport);
            return;
        }

        EngineIoSession? session = null;
        var sid = query["sid"];
        if (sid.Count > 0 && !_sessions.TryGetValue(sid.ToString(), out session))
        {
            await RespondErrorAsync(context, EngineIoError.UnknownSession);
            return;
        }

        if (transport == "websocket")
        {
            await HandleWebSocketAsync(context, session);
        }
        else if (session is null)
        {
            await HandlePollingHandshakeAsync(context);
        }
        else if (session.IsUpgraded)
        {
            await RespondErrorAsync(context, EngineIoError.BadRequest);
        }
        else if (HttpMethods.IsGet(context.Request.Method))
        {
            await session.HandlePollGetAsync(context);
        }
        else if (HttpMethods.IsPost(context.Request.Method))
        {
            await session.HandlePollPostAsync(context);
        }
        else
        {
            await RespondErrorAsync(context, EngineIoError.BadRequest);
        }
    }

    /// <summary>Closes every session (at shutdown).</summary>
    public void CloseAll()
    {
        foreach (var session in _sessions.Values)
        {
            session.Close("server shutting down");
        }
    }

    /// <summary>Whether a long-poll of that session is waiting for data (for tests that need one pending).</summary>
    internal bool HasPendingPoll(string sid) => _sessions.TryGetValue(sid, out var session) && session.HasPendingPoll;

    /// <summary>Whether a POST of that session is being read (for tests that need one pending).</summary>
    internal bool HasPendingPost(string sid) => _sessions.TryGetValue(sid, out var session) && session.HasPendingPost;

    internal void Remove(EngineIoSession session) => _sessions.TryRemove(new(session.Id, session));

    internal static async Task RespondErrorAsync(HttpContext context, EngineIoError error)
    {
        if (context.Response.HasStarted)
        {
            return;
        }

        var body = Encoding.UTF8.GetBytes(error.Json);
        context.Response.StatusCode = StatusCodes.Status400BadRequest;
        context.Response.ContentType = "application/json";
        context.Response.ContentLength = body.Length;
        await context.Response.Body.WriteAsync(body);
    }

    private async Task HandlePollingHandshakeAsync(HttpContext context)
    {
        if (!HttpMethods.IsGet(context.Request.Method))
        {
            await RespondErrorAsync(context, EngineIoError.BadHandshakeMethod);
            return;
        }

        var session = Open(EngineIoRequest.From(context, Time.GetUtcNow()));
        var open = OpenPacket(session, ["websocket"]);
        context.Response.StatusCode = StatusCodes.Status200OK;
        context.Response.ContentType = "text/plain; charset=UTF-8";
        await context.Response.WriteAsync(open, context.RequestAborted);
    }

    private async Task HandleWebSocketAsync(HttpContext context, EngineIoSession? session)
    {
        if (!EngineIoWebSocket.IsRequest(context))
        {
            await RespondErrorAsync(context, EngineIoError.BadRequest);
            return;
        }

        var request = session is null ? EngineIoRequest.From(context, Time.GetUtcNow()) : null;
        if (!await ServeWebSocketAsync(session, request, () => EngineIoWebSocket.AcceptAsync(context, Options.MaxPayload)))
        {
            await RespondErrorAsync(context, EngineIoError.BadRequest);
        }
    }

    /// <summary>
    /// Accepts a websocket and runs it until it ends: a new session's (<paramref name="request"/>
    /// is the request that opens it) or one that asks to take over <paramref name="session"/>.
    /// False, with nothing accepted, when that session has ended.
    /// </summary>
    internal async Task<bool> ServeWebSocketAsync(EngineIoSession? session, EngineIoRequest? request, Func<Task<EngineIoWebSocket>> accept)
    {
        if (session is null)
        {
            var webSocket = await accept();
            session = Open(request!);
            session.Send(EngineIoFrame.FromPacket(OpenPacket(session, [])));
            await session.RunWebSocketAsync(webSocket);
            return true;
        }

        switch (session.TryBeginUpgrade())
        {
            case UpgradeClaim.Closed:
                return false;
            case UpgradeClaim.Taken:
                // As the official server does: the handshake completes and this socket is closed at
                // once, so its client sees the upgrade fail while the session's own websocket carries on.
                var refused = await accept();
                await EngineIoSession.CloseWebSocketQuietlyAsync(refused, WebSocketCloseStatus.Empty);
                return true;
        }

        await session.RunUpgradeAsync(await accept());
        return true;
    }

    internal bool TryGetSession(string sid, [NotNullWhen(true)] out EngineIoSession? session) => _sessions.TryGetValue(sid, out session);

    private EngineIoSession Open(EngineIoRequest request)
    {
        var session = new EngineIoSession(this, NewId(), request, _logger);
        _sessions[session.Id] = session;
        session.Start(_accept(session));
        _logger.LogDebug("Session {Sid} opened from {Address}", session.Id, request.RemoteAddress);
        return session;
    }

    private string OpenPacket(EngineIoSession session, string[] upgrades) => "0" + JsonSerializer.Serialize(new
    {
        sid = session.Id,
        upgrades,
        pingInterval = (long)Options.PingInterval.TotalMilliseconds,
        pingTimeout = (long)Options.PingTimeout.TotalMilliseconds,
        maxPayload = Options.MaxPayload,
    });

    internal static string NewId()
    {
        Span<byte> bytes = stackalloc byte[15];
        RandomNumberGenerator.Fill(bytes);
        return Convert.ToBase64String(bytes).Replace('+', '-').Replace('/', '_');
    }
}
