namespace Korvane.Client;

/// <summary>
/// What the screen knows of one draw's seal: its identity, the commitment it holds the draw to, the nonce revealed
/// with the result and the outcome of the check (null while the result is still to come), and the result and bonus
/// that were checked.
/// </summary>
public sealed record DrawProof(string SlotId, string DrawDate, string DrawTime, string? Commit, string? Nonce, DrawCheck? Check, string? ResultNo = null, string? Ex = null);
