namespace Korvane.Server.Accounts;

/// <summary>The outcome of a sign-in and, on success, the credential of the session it opened (never stored as such).</summary>
public sealed record SignIn(AccountOutcome Outcome, string? Credential = null);
