namespace Korvane.Server.Game;

/// <summary>One period of the schedule: open for bets until <see cref="ClosesAt"/>, drawn at <see cref="EndsAt"/>.</summary>
public sealed record Draw(long SlotId, string DrawDate, string DrawTime, DateTimeOffset OpensAt, DateTimeOffset ClosesAt, DateTimeOffset EndsAt);
