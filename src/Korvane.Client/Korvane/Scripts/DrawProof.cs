namespace Korvane.Client;

/// <summary>
/// What the screen knows of one draw's seal: its identity, the commitment it holds the draw to and the prev
/// announced beside it, the first reveal (result, bonus and nonce), and the outcome of its check (null while the
/// result is still to come).
/// </summary>
public sealed record DrawProof(string SlotId, string DrawDate, string DrawTime, string? Commit, string? Nonce, DrawCheck? Check)
{
    /// <summary>The commitment of the draw before it, as announced beside <see cref="Commit"/>; null for the first scheme.</summary>
    public string? Prev { get; init; }

    /// <summary>The commitment was seen while the draw's betting was open.</summary>
    public bool CommittedLive { get; init; }

    /// <summary>The screen saw the draw's betting open, so it had to see its commitment then.</summary>
    public bool WatchedOpen { get; init; }

    /// <summary>The first revealed result and bonus; null before any reveal.</summary>
    public string? ResultNo { get; init; }

    public string? Ex { get; init; }

    /// <summary>The draw was voided and its stakes refunded.</summary>
    public bool Voided { get; init; }

    /// <summary>A draw whose outcome is still to come and that the screen holds to a commitment it saw live: it is not forgotten.</summary>
    public bool Held => CommittedLive && Check is null;
}
