namespace Korvane.Server.Game;

/// <summary>One checked bet line: a stake on a number, with the device's date and time of the line.</summary>
public sealed record BetLine(int Number, int Points, string Date, string Time);
