namespace Korvane.Server.Game;

/// <summary>
/// Where the schedule tells what happens to its draws: the real-time room of the game, which says each in the
/// clients' own words. Called in the order things happen, never with a nonce before its draw is over.
/// </summary>
public interface IDrawAnnouncer
{
    /// <summary>A draw has opened for bets, with <paramref name="secondsLeft"/> to its end (the whole period).</summary>
    void Opened(Draw draw, int secondsLeft);

    /// <summary>A second of the draw has passed; <paramref name="secondsLeft"/> is 0 at its end.</summary>
    void Ticked(Draw draw, int secondsLeft);

    /// <summary>The draw is over: its result follows (<see cref="Settled"/>), or for a voided draw its reveal (<see cref="Voided"/>).</summary>
    void Ended(Draw draw);

    /// <summary>A draw was settled with its result, which the reveal opens to anyone.</summary>
    void Settled(DrawReveal reveal);

    /// <summary>A draw was voided and its stakes given back; the reveal shows the result it would have had.</summary>
    void Voided(DrawReveal reveal);
}
