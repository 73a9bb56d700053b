namespace Korvane.Server.Accounts;

/// <summary>
/// What a write needs to check a session in its own transaction (<see cref="SessionStore.CheckOf"/>): the hash of the
/// request's credential (never the credential), how long a session may stay unused, and how often its last use is
/// written. The session is live when a login of a live account holds the hash and was used less than
/// <see cref="IdleMs"/> ago; its last use is written once it is <see cref="UseResolutionMs"/> old.
/// </summary>
public sealed record SessionCheck(string Hash, long IdleMs, long UseResolutionMs);
