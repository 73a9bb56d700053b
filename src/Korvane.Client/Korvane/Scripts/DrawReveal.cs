namespace Korvane.Client;

/// <summary>
/// One reveal of a draw as it came: a live result (which names no date and time, so it is judged with those its
/// announcements gave, or else with its history record), a voiding or a record.
/// </summary>
internal sealed record DrawReveal(string SlotId, string? DrawDate, string? DrawTime, string? ResultNo, string? Ex, string? Nonce, string? Commit, string? Prev, bool Voided, bool Live = false);
