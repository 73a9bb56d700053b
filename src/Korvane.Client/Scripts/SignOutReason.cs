namespace Korvane.Client;

/// <summary>
/// Why the player was sent back to the login screen without signing out, kept in the store as a code between the
/// screen that signed out and the login screen, which shows its text under the form until the next attempt.
/// </summary>
public static class SignOutReason
{
    /// <summary>This account signed in on another device (the single-login notice).</summary>
    public const string OtherDevice = "other_device";

    /// <summary>The login check found that this device no longer holds the login.</summary>
    public const string SessionEnded = "session_ended";

    /// <summary>The text the login screen shows for a stored code; none for an unknown or empty one.</summary>
    public static string? TextOf(string code) => code switch
    {
        OtherDevice => "Signed in on another device.",
        SessionEnded => "Your session ended. Please sign in again.",
        _ => null,
    };
}
