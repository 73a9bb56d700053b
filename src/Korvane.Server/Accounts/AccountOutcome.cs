namespace Korvane.Server.Accounts;

/// <summary>The answers of sign-in and of the login check, as the client knows them.</summary>
public enum AccountOutcome
{
    Success,
    NotMatch,
    NotFound,
    Blocked,
}
