using System.Text.Json;
using Korvane.Client.Platform;
using Korvane.Engine;
using Korvane.Engine.Platform;
using Microsoft.Extensions.Logging;

namespace Korvane.Client;

/// <summary>
/// The screen's real-time channel: a Socket.IO client on the default namespace of the draw server (HTTPS, the
/// web service's host, the channel's port). It connects before its first frame, joins the app room on every
/// connection, carries the screens' emits, and ends its connection when it is destroyed with its screen.
/// Handlers run on the main thread in arrival order; the game's announcements go, read and typed, to the listeners
/// that subscribed (the game screen's controller).
/// </summary>
public sealed class GameSocket : Component
{
    /// <summary>The room id the draw announcements carry: the wheel game's room.</summary>
    public const string GameRoomId = RealtimeEvents.GameRoom;

    private static readonly ClassReference<GameSocket> Shared = new();

    private readonly AnnouncementRepeats _repeats = new();

    private readonly List<IGameChannelListener> _listeners = [];

    // Whether this channel connected before, or failed to: a connection after either is a reconnection.
    private bool _connectedBefore;
    private bool _failedBefore;

    public Variables variables = new();

    /// <summary>The platform's Socket.IO client, made when the channel connects.</summary>
    public ISocketClient? io;

    /// <summary>The live channel component, for whoever needs one without a screen field.</summary>
    public static GameSocket? gameSocket => Shared.Live;

    /// <summary>Registers one handler per event, in a fixed order, then connects.</summary>
    public void ConnectSocket()
    {
        io = Services.SocketClientFactory.Create(variables.SocketEndpoint);
        io.On("connect", _ => OnConnected());
        io.On("disconnect", _ => OnDisconnected());
        io.On("connect_error", e =>
        {
            _failedBefore = true;
            Logger.LogError("[SIO] connect_error: {Payload}", SafePayloadToString(e));
        });
        io.On("error", e => Logger.LogError("[SIO] error: {Payload}", SafePayloadToString(e)));
        io.On("testData", e => Logger.LogInformation("testData: {Payload}", SafePayloadToString(e)));
        io.On(RealtimeEvents.JoinRoom, e => Logger.LogInformation("New Join Come Here{Payload}", LogPayload.Cut(FirstArgumentText(e))));
        io.On(RealtimeEvents.GameStart, e => Announcement<GameResponse>(e, r => r.roomId, string.Join(",", e.Arguments), (l, r) => l.GameStarted(r)));
        io.On(RealtimeEvents.Timer, e => Announcement<GameResponse>(e, r => r.roomId, FirstArgumentText(e), (l, r) => l.TimerTicked(r)));
        io.On(RealtimeEvents.GameEnd, e => Announcement<GameResponse>(e, r => r.roomId, FirstArgumentText(e), (l, r) => l.GameEnded(r)));
        io.On(RealtimeEvents.GameResult, e => Announcement<GameResultResponse>(e, r => r.roomId, FirstArgumentText(e), (l, r) => l.ResultAnnounced(r)));
        io.On(RealtimeEvents.NewLogin, OnNewLogin);
        io.On("chatSend", _ => { });
        io.On("updateTournament", _ => { });

        // An addition to the draw events: a voided draw's reveal, checked against its commitment.
        io.On(RealtimeEvents.GameVoid, e => Announcement<GameVoidResponse>(e, r => r.roomId, FirstArgumentText(e), (l, r) => l.DrawVoided(r)));

        // And the server's word to its players (it is stopping for maintenance, say), shown in the notice line.
        io.On(RealtimeEvents.ServerNotice, e => Announcement<ServerNoticeResponse>(e, r => r.roomId, FirstArgumentText(e), (l, r) => l.ServerNoticed(r)));
        io.Connect();
    }

    /// <summary>From now on <paramref name="listener"/> hears the game's announcements and the connection's changes.</summary>
    public void Subscribe(IGameChannelListener listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners.Add(listener);
    }

    public void Unsubscribe(IGameChannelListener listener) => _listeners.Remove(listener);

    /// <summary>Emits <paramref name="events"/> with <paramref name="data"/> (a record, sent as a JSON object) as its one argument.</summary>
    public void EmitData(string events, object data)
    {
        ArgumentNullException.ThrowIfNull(data);
        var text = RecordJson.Write(data);
        Client.Emit(events, text);
        Logger.LogInformation("Event is:-{Event} data is:-{Data}", events, LogPayload.Cut(text));
    }

    /// <summary>Joins the game screen's room.</summary>
    public void joinGameRoom()
    {
        Logger.LogInformation("Join New Room");
        var payload = RecordJson.Write(new RoomData { roomId = _listeners.FirstOrDefault()?.RoomId ?? GameRoomId, message = "join bingo game" });
        Logger.LogInformation("{Payload}", payload);
        Client.Emit(RealtimeEvents.JoinRoom, payload);
    }

    /// <summary>An incoming event's first argument as text for the log, cut at <see cref="LogPayload.MaxLength"/>; never fails.</summary>
    public static string SafePayloadToString(SocketEvent? e)
    {
        const string None = "(no payload)";
        try
        {
            return e is { Arguments.Count: > 0 } ? LogPayload.Cut(FirstArgumentText(e) ?? None) : None;
        }
#pragma warning disable CA1031 // It only feeds a log line: whatever the argument is, the line is written.
        catch (Exception)
#pragma warning restore CA1031
        {
            return None;
        }
    }

    protected override void Awake()
    {
        Shared.Claim(this);
        variables = new Variables();
    }

    protected override void Start() => ConnectSocket();

    protected override void OnDestroy()
    {
        io?.Dispose();
        io = null;
    }

    private ISocketClient Client => io ?? throw new InvalidOperationException("The channel has not connected yet.");

    private void OnConnected()
    {
        Logger.LogInformation("LOCAL: Hey, we are connected!");
        Client.Emit(RealtimeEvents.KnockKnock, null);
        variables = new Variables();
        Client.Emit(RealtimeEvents.JoinRoom, RecordJson.Write(new RoomData { roomId = variables.GAME_NAME, message = "this is test message" }));
        if (_listeners.Count > 0)
        {
            joinGameRoom();
            Tell(listener => listener.ChannelConnected(again: _connectedBefore || _failedBefore));
        }

        _connectedBefore = true;
    }

    private void OnDisconnected() => Tell(listener => listener.ChannelLost());

    /// <summary>
    /// A draw announcement: logged as received (cut; one that only repeats the last of its event, at trace level, which
    /// the file log leaves out), then read, tested for the wheel game's room and handed to the listeners.
    /// </summary>
    private void Announcement<T>(SocketEvent e, Func<T, string?> roomOf, string? received, Action<IGameChannelListener, T> handle)
        where T : class, new()
    {
        Logger.Log(_repeats.Repeats(e.Name, received) ? LogLevel.Trace : LogLevel.Information, "{Event}: {Payload}", e.Name, LogPayload.Cut(received));
        if (!RecordJson.TryRead<T>(FirstArgumentText(e), out var record) || roomOf(record) != GameRoomId)
        {
            return;
        }

        Tell(listener => handle(listener, record));
    }

    private void OnNewLogin(SocketEvent e)
    {
        Logger.LogInformation("NewLogin: {Payload}", LogPayload.Cut(FirstArgumentText(e)));
        if (RecordJson.TryRead<RoomData>(FirstArgumentText(e), out var notice))
        {
            Tell(listener => listener.SignedInElsewhere(notice.message ?? ""));
        }
    }

    /// <summary>Each listener in turn; one may unsubscribe (its screen goes) while it is told.</summary>
    private void Tell(Action<IGameChannelListener> tell)
    {
        foreach (var listener in _listeners.ToList())
        {
            tell(listener);
        }
    }

    /// <summary>The first argument as JSON text: a string argument's own text, any other argument as it arrived.</summary>
    private static string? FirstArgumentText(SocketEvent e)
    {
        if (e.Arguments.Count == 0)
        {
            return null;
        }

        var argument = e.Arguments[0];
        try
        {
            using var document = JsonDocument.Parse(argument);
            return document.RootElement.ValueKind == JsonValueKind.String ? document.RootElement.GetString() : argument;
        }
        catch (JsonException)
        {
            return argument;
        }
    }
}
