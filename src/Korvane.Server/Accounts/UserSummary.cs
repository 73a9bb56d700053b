namespace Korvane.Server.Accounts;

/// <summary>One user as an operator's list shows it; <paramref name="LastSeenMs"/> is null for a user who never signed in.</summary>
public sealed record UserSummary(long UrId, string UserId, long Points, long? LastSeenMs, bool Locked);
