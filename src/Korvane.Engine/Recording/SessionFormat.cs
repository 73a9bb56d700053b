namespace Korvane.Engine;

/// <summary>
/// The session file: UTF-8 JSON lines, one record each, gzip-compressed or not (a reader tells by the first bytes).
/// The first record names the format and its version; a reader refuses a version it does not know rather than guess,
/// and refuses a record kind its version does not have. The records are described in docs/session-format.md.
/// </summary>
public static class SessionFormat
{
    public const string Name = "korvane-session";

    /// <summary>The version this build writes and the newest it reads.</summary>
    public const int Version = 1;

    /// <summary>What a form field named so (any case) holds is never written: only a mark of its length.</summary>
    public static bool IsSecretField(string name) => string.Equals(name, "password", StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// A field named so holds an id the client makes fresh from the system's secure random (a bet slip's id), different
    /// in every run: it is recorded and compared as "#N", the N-th distinct id of the session, so a retry that must
    /// repeat an id still shows whether it did.
    /// </summary>
    public static bool IsFreshIdField(string name) => string.Equals(name, "slip_id", StringComparison.OrdinalIgnoreCase);

    /// <summary>The mark that stands for a secret of <paramref name="length"/> characters in a recorded output.</summary>
    public static string SecretMark(int length) => $"<{length} hidden>";

    /// <summary>What a replay types, pastes or reads back in place of a secret of <paramref name="length"/> characters.</summary>
    public static string Placeholder(int length) => new('x', length);
}
