namespace Korvane.Server.Accounts;

/// <summary>The result of <see cref="AccountStore.SetUser"/>: the user's record id, and whether it was new.</summary>
public readonly record struct UserChange(long UrId, bool Created);
