namespace Korvane.Client;

/// <summary>
/// What the screen knows of one draw's seal: its identity, the commitment it holds the draw to, the nonce revealed
/// with the result and the outcome of the check (null while the result is still to come).
/// </summary>
public sealed record DrawProof(string SlotId, string DrawDate, string DrawTime, string? Commit, string? Nonce, DrawCheck? Check);
