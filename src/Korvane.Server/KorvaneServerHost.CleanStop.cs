using Korvane.Server.Game;
using Korvane.Server.Realtime;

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

    /// <summary>
    /// Stops for maintenance: the instance says it is not ready (balancers send no one new), its players get
    /// <see cref="ClosingNotice"/>, the open draw is voided and refunded while it still takes bets or else runs on to
    /// its result (<see cref="DrawSchedule.WindDownAsync"/>), and then the endpoints stop. The books are closed by
    /// <see cref="DisposeAsync"/>. A restart opens the next draw as after any stop.
    /// </summary>
    /// <param name="drawPatience">
    /// How long a draw whose betting has closed may run on to its result before it is voided instead;
    /// <see cref="DrawPatience"/> when not given, enough for any such draw.
    /// </param>
    /// <param name="cancellationToken">Cuts short the endpoints' stop (their open connections are dropped then).</param>
    public async Task StopForMaintenanceAsync(TimeSpan? drawPatience = null, CancellationToken cancellationToken = default)
    {
        _health?.MarkStopping();
        if (_socketServer is not null)
        {
            ServerNotice.ToThisInstance(_socketServer.Of("/"), ClosingNotice);
        }

        if (_schedule is not null)
        {
            await _schedule.WindDownAsync(drawPatience ?? DrawPatience).ConfigureAwait(false);
        }

        await StopAsync(cancellationToken).ConfigureAwait(false);
        _log.LogInformation("Stopped for maintenance");
    }
}
