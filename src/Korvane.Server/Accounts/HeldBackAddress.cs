namespace Korvane.Server.Accounts;

/// <summary>
/// An address whose failed sign-ins slow its attempts now: how many it failed, how long each attempt from it waits,
/// its last failure and when the throttle forgets it (<see cref="SignInThrottle.Memory"/> after that failure).
/// </summary>
public sealed record HeldBackAddress(string Address, int Failures, TimeSpan Wait, DateTimeOffset LastFailure, DateTimeOffset HeldUntil);
