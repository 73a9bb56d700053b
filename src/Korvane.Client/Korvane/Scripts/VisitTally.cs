using System.Globalization;

namespace Korvane.Client;

/// <summary>
/// The player's visit to the game screen: when it began (in the engine's seconds), what the service accepted as
/// stakes in it and what its draws paid. The my-bets panel's session line and the session reminder read it.
/// </summary>
public sealed class VisitTally
{
    public double StartedAt { get; set; }

    public long Staked { get; private set; }

    public long Won { get; private set; }

    public long Net => Won - Staked;

    public void AddStake(long points) => Staked += points;

    public void AddWin(long points) => Won += points;

    /// <summary>Whole minutes played by <paramref name="now"/>.</summary>
    public int Minutes(double now) => (int)Math.Max(0, Math.Floor((now - StartedAt) / 60));

    /// <summary>"This visit: 1 h 05 min · staked 300 · won 180 · net -120".</summary>
    public string Line(double now) => Invariant(
        $"This visit: {Duration(Minutes(now))}  ·  staked {Staked}  ·  won {Won}  ·  net {(Net > 0 ? "+" : "")}{Net}");

    /// <summary>The reminder's words after <paramref name="minutes"/> of play.</summary>
    public string Reminder(int minutes) => Invariant($"You have played for {minutes} minute{(minutes == 1 ? "" : "s")}: staked {Staked}, won {Won}");

    private static string Duration(int minutes) => minutes < 60 ? Invariant($"{minutes} min") : Invariant($"{minutes / 60} h {minutes % 60:00} min");

    private static string Invariant(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);
}
