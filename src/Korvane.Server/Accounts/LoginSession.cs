namespace Korvane.Server.Accounts;

/// <summary>The login of a user as an operator sees it: the device that holds it, since when, and whether its session is open.</summary>
public sealed record LoginSession(string DeviceId, long SinceMs, long UsedMs, bool Open);
