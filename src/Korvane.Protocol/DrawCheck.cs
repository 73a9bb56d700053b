namespace Korvane.Protocol;

/// <summary>What the check of a draw found, from nothing to check to the gravest finding.</summary>
public enum DrawCheck
{
    /// <summary>The server sent no commitment for the draw: nothing to check.</summary>
    None,

    /// <summary>The client saw the draw's betting open with its commitment, and the result and nonce hash to it.</summary>
    Verified,

    /// <summary>A draw whose betting the client did not see open: its result and nonce hash to the commitment its own record (or reveal) carries.</summary>
    CheckedAgainstRecord,

    /// <summary>The client saw the draw's betting open, but no commitment for it until betting had closed.</summary>
    NotCommittedInTime,

    /// <summary>The draw's prev is not the commitment of the draw before it: the draws before it were rewritten.</summary>
    ChainBreak,

    /// <summary>The reveal does not hash to the commitment, is malformed, or contradicts an earlier reveal of the draw.</summary>
    Mismatch,
}
