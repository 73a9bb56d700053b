using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Net;
using System.Net.WebSockets;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Korvane.SocketIo;

/// <summary>
/// An Engine.IO v4 endpoint (long-polling, websocket and the upgrade between them). Each new
/// session is handed to <c>accept</c>, which returns what receives its messages.
/// </summary>
public sealed class EngineIoServer
{
    private readonly ConcurrentDictionary<string, EngineIoSession> _sessions = new(StringComparer.Ordinal);
    private readonly AddressCounts _pending = new();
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
        var query = EngineIoQuery.Read(context.Request.QueryString.Value);
        if (query.Error is { } error)
        {
            await RespondErrorAsync(context, error);
            return;
        }

        EngineIoSession? session = null;
        if (query.Sid is { } sid && !TryGetSession(sid, out session))
        {
            await RespondErrorAsync(context, EngineIoError.UnknownSession);
            return;
        }

        if (query.IsWebSocket)
        {
            await HandleWebSocketAsync(context, session);
            return;
        }

        if (session is null)
        {
            await HandlePollingHandshakeAsync(context);
            return;
        }

        // What a websocket taking the session over has received already comes first.
        await session.UpgradeSettledAsync(context.RequestAborted);
        if (session.Polling is not { } polling || (!session.IsOpen && !HttpMethods.IsGet(context.Request.Method)))
        {
            await RespondErrorAsync(context, EngineIoError.BadRequest);
        }
        else if (HttpMethods.IsGet(context.Request.Method))
        {
            await polling.HandleGetAsync(context);
        }
        else if (HttpMethods.IsPost(context.Request.Method))
        {
            await polling.HandlePostAsync(context);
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
    internal bool HasPendingPoll(string sid) => _sessions.TryGetValue(sid, out var session) && session.Polling?.HasPendingGet == true;

    /// <summary>Whether a POST of that session is being read (for tests that need one pending).</summary>
    internal bool HasPendingPost(string sid) => _sessions.TryGetValue(sid, out var session) && session.Polling?.HasPendingPost == true;

    internal void Remove(EngineIoSession session) => _sessions.TryRemove(new(session.Id, session));

    /// <summary>A session counted as pending from <paramref name="address"/> has been taken up, upgraded or ended.</summary>
    internal void EndPending(IPAddress address) => _pending.Remove(address);

    internal static async Task RespondErrorAsync(HttpContext context, EngineIoError error)
    {
        if (context.Response.HasStarted)
        {
            return;
        }

        var body = Encoding.UTF8.GetBytes(error.Json);
        context.Response.StatusCode = error.Status;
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

        // A handshake costs its client one request and the server a session until the connect timeout, so
        // an address may hold only so many that nothing has taken up yet.
        var address = context.Connection.RemoteIpAddress;
        if (address is not null && !_pending.TryAdd(address, Options.MaxPendingSessionsPerAddress))
        {
            _logger.LogDebug("Handshake from {Address} refused: {Max} of its sessions are pending", address, Options.MaxPendingSessionsPerAddress);
            await RespondErrorAsync(context, EngineIoError.Forbidden);
            return;
        }

        var session = Open(EngineIoRequest.From(context, Time.GetUtcNow()), pendingFrom: address);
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
        var claim = ClaimWebSocket(session);
        if (claim == UpgradeClaim.Closed)
        {
            await RespondErrorAsync(context, EngineIoError.BadRequest);
            return;
        }

        if (await AcceptedAsync(EngineIoWebSocket.AcceptAsync(context, Options.MaxPayload), claim, session) is { } webSocket)
        {
            await RunWebSocketAsync(claim, session, request, webSocket);
        }
    }

    /// <summary>
    /// What a websocket that asks for <paramref name="session"/> may do: open a new session (none
    /// asked for), take the session over, be refused once accepted (another websocket has it), or
    /// nothing at all (it has ended: answer 400, accept nothing).
    /// </summary>
    internal static UpgradeClaim ClaimWebSocket(EngineIoSession? session) => session?.TryBeginUpgrade() ?? UpgradeClaim.New;

    /// <summary>
    /// The websocket once its handshake is done; null when the client went away during it, and then
    /// a session it meant to take over stays as it was.
    /// </summary>
    internal static async Task<EngineIoWebSocket?> AcceptedAsync(Task<EngineIoWebSocket> accepting, UpgradeClaim claim, EngineIoSession? session)
    {
        try
        {
            return await accepting;
        }
        catch (Exception e) when (e is IOException or OperationCanceledException)
        {
            if (claim == UpgradeClaim.Claimed)
            {
                session!.CancelUpgrade();
            }

            return null;
        }
    }

    /// <summary>
    /// Runs an accepted websocket as its claim says, until it ends: a new session opened by
    /// <paramref name="request"/>, the upgrade of <paramref name="session"/>, or a refusal.
    /// </summary>
    internal Task RunWebSocketAsync(UpgradeClaim claim, EngineIoSession? session, EngineIoRequest? request, EngineIoWebSocket webSocket)
    {
        switch (claim)
        {
            case UpgradeClaim.New:
                var opened = Open(request!, webSocket);
                opened.Send(EngineIoFrame.FromPacket(OpenPacket(opened, [])));
                return opened.RunWebSocketAsync();
            case UpgradeClaim.Claimed:
                return session!.RunUpgradeAsync(webSocket);
            default:
                // As the official server does: the handshake completes and this socket is closed at
                // once, so its client sees the upgrade fail while the session's own websocket carries on.
                return webSocket.CloseQuietlyAsync(WebSocketCloseStatus.Empty);
        }
    }

    /// <summary>The session of that id, unless there is none or it is past its heartbeat deadline (then closed now).</summary>
    internal bool TryGetSession(string sid, [NotNullWhen(true)] out EngineIoSession? session)
    {
        if (_sessions.TryGetValue(sid, out session) && session.CheckHeartbeat())
        {
            return true;
        }

        session = null;
        return false;
    }

    /// <summary>Opens a session on long-polling (pending from <paramref name="pendingFrom"/>, when counted), or on <paramref name="webSocket"/>.</summary>
    private EngineIoSession Open(EngineIoRequest request, EngineIoWebSocket? webSocket = null, IPAddress? pendingFrom = null)
    {
        var session = new EngineIoSession(this, NewId(), request, _logger, webSocket, pendingFrom);
        _sessions[session.Id] = session;
        session.Start(_accept(session));
        _logger.LogDebug("Session {Sid} opened from {Address}", session.Id, request.RemoteAddress);
        return session;
    }

    private string OpenPacket(EngineIoSession session, string[] upgrades) => EngineIoPacket.Open + JsonSerializer.Serialize(
        new EngineIoHandshake(
            session.Id,
            upgrades,
            (long)Options.PingInterval.TotalMilliseconds,
            (long)Options.PingTimeout.TotalMilliseconds,
            Options.MaxPayload),
        SocketIoJson.Default.EngineIoHandshake);

    internal static string NewId()
    {
        Span<byte> bytes = stackalloc byte[15];
        RandomNumberGenerator.Fill(bytes);
        return Convert.ToBase64String(bytes).Replace('+', '-').Replace('/', '_');
    }
}
