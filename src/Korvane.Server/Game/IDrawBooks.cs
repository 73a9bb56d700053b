namespace Korvane.Server.Game;

/// <summary>
/// The books of the draws as the schedule keeps them: each call is one transaction, committed whole or not at
/// all, and throws when the books cannot be written (the schedule tries the step again).
/// </summary>
public interface IDrawBooks
{
    /// <summary>
    /// Voids every draw that never got its result (the run that held them stopped or crashed) and gives back its
    /// stakes; a refund the balance limit cuts short is noted, not lost.
    /// </summary>
    VoidedDraws VoidUnfinished(DateTimeOffset now);

    /// <summary>
    /// Books a new open draw with its result, already fixed, and the nonce that seals it; the draw returned carries
    /// its commitment. Its slot id is larger than every earlier one, across restarts too.
    /// </summary>
    Draw Open(DateTimeOffset opensAt, DateTimeOffset closesAt, DateTimeOffset endsAt, DateTimeOffset localEnd, DrawResult result, string nonce);

    /// <summary>Ends betting on an open draw now, unless its planned close came first.</summary>
    void CloseBetting(long slotId, DateTimeOffset now);

    /// <summary>
    /// Ends an open draw with the result it was opened with and books each winner's win with it; what the draw
    /// reveals, or null when it was not open.
    /// </summary>
    DrawReveal? Settle(long slotId);
}
