namespace Korvane.SocketIo;

/// <summary>What a websocket that asks for a session finds.</summary>
internal enum UpgradeClaim
{
    /// <summary>It asked for no session: it opens one.</summary>
    New,

    /// <summary>The upgrade is this websocket's.</summary>
    Claimed,

    /// <summary>Another websocket carries the session or is taking it over.</summary>
    Taken,

    /// <summary>The session has ended.</summary>
    Closed,
}
