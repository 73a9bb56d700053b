namespace Korvane.Client;

/// <summary>
/// The sound effects by name. Each value is the effect's fixed number, its clip's position in
/// <see cref="SoundManager.audioList"/>; the layouts' clips come in that order.
/// </summary>
public static class Effect
{
    /// <summary>A control pressed: login, close, logout, a game tile, double, repeat.</summary>
    public const int Click = 0;

    /// <summary>The wheel starts turning.</summary>
    public const int SpinStart = 3;

    /// <summary>The drawn number was one the player had staked on.</summary>
    public const int Win = 4;

    /// <summary>A click or key whose action is refused now, such as a stake while betting is closed.</summary>
    public const int Refused = 5;

    /// <summary>A chip chosen, and each second of the countdown from 10 down to 5.</summary>
    public const int Tick = 8;

    /// <summary>A stake asked for on a number, or asked to come off it.</summary>
    public const int Stake = 9;

    /// <summary>The wheel has stopped on the drawn number.</summary>
    public const int SpinStop = 10;

    /// <summary>The game screen's close button.</summary>
    public const int Leave = 11;
}
