namespace Korvane.Server.Accounts;

/// <summary>A signed-in login, as its session credential names it: the account and the device that signed in.</summary>
public sealed record Session(long UrId, string UserId, string DeviceId);
