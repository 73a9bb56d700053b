using System.Text.Json;
using Korvane.Protocol;
using Korvane.Server.Game;

namespace Korvane.Server;

/// <summary>The stop an operator asks for (SIGTERM, Ctrl+C): players are told, the open draw ends by the rules, then everything stops.</summary>
public sealed partial class KorvaneServerHost
{
    /// <summary>What the players of a stopping instance read.</summary>
    public const string ClosingNotice = "The game is closing for maintenance.";

    /// <summary>
    /// Long enough for a draw whose betting has closed to reach its result (bets close 10 s before the end); a draw
    /// still short of it then is voided.
    /// </summary>
    public static readonly TimeSpan DrawPatience = TimeSpan.FromSeconds(GameRules.BetsCloseAtSeconds + 3);

    private static readonly JsonSerializerOptions NoticeJson = new(JsonSerializerDefaults.General) { TypeInfoResolver = ServerJson.Default };

    /// <summary>
    /// Stops for maintenance: the instance says it is not ready (balancers send no one new), its players get
    /// <see cref="ClosingNotice"/>, the open draw is voided and refunded while it still takes bets or else runs on to
    /// its result (<see cref="DrawSchedule.WindDownAsync"/>), and then the endpoints stop. The books are closed by
    /// <see cref="DisposeAsync"/>. A restart opens the next draw as after any stop.
    /// </summary>
    public async Task StopForMaintenanceAsync()
    {
        _health?.MarkStopping();
        if (_socketServer is not null)
        {
            // This instance's players only: the others' stay on.
            var notice = JsonSerializer.SerializeToElement(new ServerNoticeResponse(GameRules.RoomId, ClosingNotice), NoticeJson.GetTypeInfo(typeof(ServerNoticeResponse)));
            _socketServer.Of("/").EmitToRoom(GameRules.RoomId, RealtimeEvents.ServerNotice, notice);
        }

        if (_schedule is not null)
        {
            await _schedule.WindDownAsync(DrawPatience).ConfigureAwait(false);
        }

        await StopAsync().ConfigureAwait(false);
        _log.LogInformation("Stopped for maintenance");
    }
}
