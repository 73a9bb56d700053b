namespace Korvane.Client;

/// <summary>A stake the service accepted: the draw, the number and the points.</summary>
public sealed record AcceptedBet(string Slot, string Pred, int Points);
