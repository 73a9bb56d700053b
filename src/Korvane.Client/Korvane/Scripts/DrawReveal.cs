namespace Korvane.Client;

/// <summary>One reveal of a draw as it came: a result, a voiding or a history record.</summary>
internal sealed record DrawReveal(string SlotId, string? DrawDate, string? DrawTime, string? ResultNo, string? Ex, string? Nonce, string? Commit, string? Prev, bool Voided);
