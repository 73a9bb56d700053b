using Korvane.Server.Storage;
using Microsoft.AspNetCore.Identity;

namespace Korvane.Server.Accounts;

/// <summary>
/// The operators who may open the operator's page, and their sessions there: apart from players, so no player
/// account opens the page and no operator's credential reaches an account. Passwords are kept as players' are (a
/// salted PBKDF2 hash); a session is a <see cref="SessionCredential"/> kept as its SHA-256, gone after
/// <see cref="IdleLimit"/> without use.
/// </summary>
public sealed class OperatorStore
{
    public const int MaxNameLength = 64;

    private readonly Database _database;
    private readonly TimeProvider _time;
    private readonly PasswordHasher<string> _hasher = new();

    public OperatorStore(Database database, TimeProvider time, TimeSpan idleLimit)
    {
        _database = database;
        _time = time;
        IdleLimit = idleLimit;
    }

    public TimeSpan IdleLimit { get; }

    /// <summary>Adds the operator, or sets a new password and ends its sessions; true when it was added.</summary>
    public bool Set(string name, string password)
    {
        var hash = _hasher.HashPassword(name, password);
        return _database.Write((connection, transaction) =>
        {
            connection.Execute("DELETE FROM operator_sessions WHERE name = @n", transaction, ("@n", name));
            var updated = connection.Execute("UPDATE operators SET password_hash = @h WHERE name = @n", transaction, ("@h", hash), ("@n", name));
            if (updated == 0)
            {
                connection.Execute("INSERT INTO operators (name, password_hash) VALUES (@n, @h)", transaction, ("@n", name), ("@h", hash));
            }

            return updated == 0;
        });
    }

    /// <summary>A new session's credential when the password is right; null otherwise (no such operator or a wrong password).</summary>
    public async Task<string?> SignInAsync(string name, string password, CancellationToken cancellationToken)
    {
        string? stored;
        using (var connection = _database.OpenConnection())
        using (var command = connection.Command("SELECT password_hash FROM operators WHERE name = @n", null, ("@n", name)))
        {
            stored = command.ExecuteScalar() as string;
        }

        if (stored is null || _hasher.VerifyHashedPassword(name, stored, password) == PasswordVerificationResult.Failed)
        {
            return null;
        }

        var credential = SessionCredential.New();
        var nowMs = _time.GetUtcNow().ToUnixTimeMilliseconds();
        await _database.WriteAsync(
            (connection, transaction) =>
            {
                // Sessions idle past the limit are of no use to anyone; each sign-in sweeps them.
                connection.Execute("DELETE FROM operator_sessions WHERE used_ms <= @t", transaction, ("@t", nowMs - (long)IdleLimit.TotalMilliseconds));
                return connection.Execute(
                    "INSERT INTO operator_sessions (session_hash, name, used_ms) VALUES (@h, @n, @t)",
                    transaction,
                    ("@h", SessionCredential.HashOf(credential)), ("@n", name), ("@t", nowMs));
            },
            cancellationToken).ConfigureAwait(false);
        return credential;
    }

    /// <summary>The operator whose live session <paramref name="credential"/> is, marked as used now; null for none.</summary>
    public async Task<string?> FindAsync(string? credential, CancellationToken cancellationToken)
    {
        if (!SessionCredential.IsWellFormed(credential))
        {
            return null;
        }

        var hash = SessionCredential.HashOf(credential!);
        var nowMs = _time.GetUtcNow().ToUnixTimeMilliseconds();
        return await _database.WriteAsync(
            (connection, transaction) =>
            {
                using var command = connection.Command(
                    "SELECT name FROM operator_sessions WHERE session_hash = @h AND used_ms > @t",
                    transaction,
                    ("@h", hash), ("@t", nowMs - (long)IdleLimit.TotalMilliseconds));
                if (command.ExecuteScalar() is not string name)
                {
                    return null;
                }

                connection.Execute("UPDATE operator_sessions SET used_ms = @t WHERE session_hash = @h", transaction, ("@t", nowMs), ("@h", hash));
                return name;
            },
            cancellationToken).ConfigureAwait(false);
    }

    /// <summary>Ends the session of <paramref name="credential"/>, if it is one.</summary>
    public Task EndAsync(string? credential, CancellationToken cancellationToken) =>
        !SessionCredential.IsWellFormed(credential)
            ? Task.CompletedTask
            : _database.WriteAsync(
                (connection, transaction) => connection.Execute(
                    "DELETE FROM operator_sessions WHERE session_hash = @h", transaction, ("@h", SessionCredential.HashOf(credential!))),
                cancellationToken);
}
