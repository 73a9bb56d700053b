using System.Globalization;

namespace Korvane.Client;

/// <summary>
/// The draw the screen follows, as the server's announcements describe it: its slot id, date and time, and the
/// betting window. The client keeps no clock of its own for it; each announcement sets the window from its own data.
/// </summary>
public sealed class DrawCycle
{
    /// <summary>Betting closes when this many seconds of the draw are left.</summary>
    public const int BettingClosesAt = 10;

    /// <summary>Longest countdown a draw can announce: a day, the longest draw the server runs.</summary>
    public const int MaxCountdownSeconds = 86400;

    public string SlotId { get; set; } = "";

    public string DrawDate { get; set; } = "";

    public string DrawTime { get; set; } = "";

    /// <summary>Betting as the draw cycle last set it; a waiting submission does not change it.</summary>
    public bool WindowOpen { get; set; }

    /// <summary>An announcement names the draw.</summary>
    public void Follow(string? slotId, string? drawDate, string? drawTime)
    {
        SlotId = slotId ?? "";
        DrawDate = drawDate ?? "";
        DrawTime = drawTime ?? "";
    }

    /// <summary>A new draw: betting opens.</summary>
    public void Start(string? slotId, string? drawDate, string? drawTime)
    {
        Follow(slotId, drawDate, drawTime);
        WindowOpen = true;
    }

    /// <summary>
    /// A countdown step of <paramref name="sec"/> seconds left. A countdown is plain digits up to a day ("0008" is 8,
    /// "-5" or "+7" no countdown at all); anything else changes nothing and has no step.
    /// </summary>
    public CountdownStep? Countdown(string? sec)
    {
        if (!PlainNumber.TryRead(sec, MaxCountdownSeconds, out var seconds))
        {
            return null;
        }

        WindowOpen = seconds > BettingClosesAt;
        return new CountdownStep(
            BettingOpen: WindowOpen,
            // The light comes with the exact text "10"; "010" closes betting as any 10 does, without it.
            LightOn: sec == "10",
            Tick: seconds is >= 5 and <= BettingClosesAt,
            TimerText: seconds < 10 ? seconds.ToString("00", CultureInfo.InvariantCulture) : sec!,
            LastSeconds: seconds == 4);
    }

    /// <summary>A commitment counts as made before betting closed when its countdown still had betting open.</summary>
    public static bool BettingOpenAt(string? sec) =>
        PlainNumber.TryRead(sec, MaxCountdownSeconds, out var seconds) && seconds > BettingClosesAt;
}
