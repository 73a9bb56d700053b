using System.Data.Common;
using Korvane.Server.Storage;

namespace Korvane.Server.Accounts;

/// <summary>
/// The sessions of the logins: each login holds at most one, made by its sign-in (<see cref="AccountStore.AuthenticateAsync"/>)
/// and gone with it: when another sign-in of the account takes the login, when its holder signs out, and after
/// <see cref="IdleLimit"/> without use. Kept in the books, so every instance on them knows every session at once.
/// </summary>
public sealed class SessionStore
{
    /// <summary>A session's last use is written at most this often (less for a short idle limit), so a busy player's calls are reads only.</summary>
    private static readonly TimeSpan MaxUseResolution = TimeSpan.FromMinutes(1);

    private readonly Database _database;
    private readonly TimeProvider _time;
    private readonly TimeSpan _useResolution;

    public SessionStore(Database database, TimeProvider time, TimeSpan idleLimit)
    {
        _database = database;
        _time = time;
        IdleLimit = idleLimit;
        _useResolution = TimeSpan.FromTicks(Math.Min(MaxUseResolution.Ticks, idleLimit.Ticks / 4));
    }

    public TimeSpan IdleLimit { get; }

    /// <summary>
    /// The rules of <see cref="FindAsync"/> for a write that checks the session of <paramref name="credential"/> in its
    /// own transaction (a bet); null for a credential that cannot name one.
    /// </summary>
    public SessionCheck? CheckOf(string? credential) =>
        SessionCredential.IsWellFormed(credential)
            ? new SessionCheck(SessionCredential.HashOf(credential!), (long)IdleLimit.TotalMilliseconds, (long)_useResolution.TotalMilliseconds)
            : null;

    /// <summary>The live session of <paramref name="credential"/>, marked as used now; null for none.</summary>
    public async Task<Session?> FindAsync(string? credential, CancellationToken cancellationToken = default)
    {
        if (await ReadAsync(credential, cancellationToken).ConfigureAwait(false) is not { } found)
        {
            return null;
        }

        var nowMs = _time.GetUtcNow().ToUnixTimeMilliseconds();
        if (nowMs - found.UsedMs >= (long)_useResolution.TotalMilliseconds)
        {
            await _database.WriteAsync(
                (connection, transaction) => connection.Execute(
                    "UPDATE logins SET used_ms = @t WHERE session_hash = @h AND used_ms < @t", transaction, ("@t", nowMs), ("@h", found.Hash)),
                cancellationToken).ConfigureAwait(false);
        }

        return found.Session;
    }

    /// <summary>The live session of <paramref name="credential"/>, not marked as used; null for none.</summary>
    public Session? Peek(string? credential) => Read(credential)?.Session;

    // Every request in a session reads its row: without a thread blocked on the round trip.
    private async Task<(Session Session, string Hash, long UsedMs)?> ReadAsync(string? credential, CancellationToken cancellationToken)
    {
        if (!SessionCredential.IsWellFormed(credential))
        {
            return null;
        }

        var hash = SessionCredential.HashOf(credential!);
        await using var connection = await _database.OpenConnectionAsync(cancellationToken).ConfigureAwait(false);
        await using var command = SessionRow(connection, hash);
        await using var reader = await command.ExecuteReaderAsync(cancellationToken).ConfigureAwait(false);
        return await reader.ReadAsync(cancellationToken).ConfigureAwait(false) ? Live(reader, hash) : null;
    }

    private (Session Session, string Hash, long UsedMs)? Read(string? credential)
    {
        if (!SessionCredential.IsWellFormed(credential))
        {
            return null;
        }

        var hash = SessionCredential.HashOf(credential!);
        using var connection = _database.OpenConnection();
        using var command = SessionRow(connection, hash);
        using var reader = command.ExecuteReader();
        return reader.Read() ? Live(reader, hash) : null;
    }

    private static DbCommand SessionRow(DbConnection connection, string hash) => connection.Command(
        "SELECT l.ur_id, u.userid, l.device_id, l.used_ms FROM logins l JOIN users u ON u.ur_id = l.ur_id " +
        "WHERE l.session_hash = @h AND u.is_deleted = 0",
        null,
        ("@h", hash));

    /// <summary>The session of the row the reader is on, or null when it has been idle too long.</summary>
    private (Session Session, string Hash, long UsedMs)? Live(DbDataReader reader, string hash)
    {
        var usedMs = reader.GetInt64(3);
        var idle = _time.GetUtcNow().ToUnixTimeMilliseconds() - usedMs;
        return idle >= (long)IdleLimit.TotalMilliseconds
            ? null
            : (new Session(reader.GetInt64(0), reader.GetString(1), reader.GetString(2)), hash, usedMs);
    }

    /// <summary>Ends the session of <paramref name="credential"/>, if it has one; the login stays with its device.</summary>
    public Task EndAsync(string? credential, CancellationToken cancellationToken = default) =>
        !SessionCredential.IsWellFormed(credential)
            ? Task.CompletedTask
            : _database.WriteAsync(
                (connection, transaction) => connection.Execute(
                    "UPDATE logins SET session_hash = NULL WHERE session_hash = @h", transaction, ("@h", SessionCredential.HashOf(credential!))),
                cancellationToken);
}
