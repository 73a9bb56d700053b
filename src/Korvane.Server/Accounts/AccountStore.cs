using System.Globalization;
using Korvane.Server.Storage;
using Microsoft.AspNetCore.Identity;

namespace Korvane.Server.Accounts;

/// <summary>Users, their password hashes, which device holds each login, and presence.</summary>
public sealed class AccountStore
{
    private const string PlayerColumns =
        "ur_id, sadmin_id, agent_id, admin_id, stockage_id, distributer_id, name, role, userid, point, comm_balance, " +
        "comm_per, device_name, regi_date, regi_time, regi_from, user_status, is_deleted, is_blocked";

    private readonly Database _database;
    private readonly TimeProvider _time;
    private readonly PasswordHasher<string> _hasher = new();

    public AccountStore(Database database, TimeProvider time)
    {
        _database = database;
        _time = time;
    }

    /// <summary>
    /// Checks the password; on success <paramref name="deviceId"/> becomes the holder of the login, with a new
    /// session in place of the one the login had.
    /// </summary>
    public async Task<SignIn> AuthenticateAsync(string userid, string password, string deviceId, CancellationToken cancellationToken = default)
    {
        var account = FindCredentials(userid);
        if (account is null)
        {
            return new SignIn(AccountOutcome.NotFound);
        }

        // The password is checked before the block, so the block is only told to someone who knows the password.
        var verdict = _hasher.VerifyHashedPassword(userid, account.Value.Hash, password);
        if (verdict == PasswordVerificationResult.Failed)
        {
            return new SignIn(AccountOutcome.NotMatch);
        }

        if (account.Value.Blocked)
        {
            return new SignIn(AccountOutcome.Blocked);
        }

        var credential = SessionCredential.New();

        var rehash = verdict == PasswordVerificationResult.SuccessRehashNeeded ? _hasher.HashPassword(userid, password) : null;
        var nowMs = _time.GetUtcNow().ToUnixTimeMilliseconds();
        await _database.WriteAsync(
            (connection, transaction) =>
            {
                connection.Execute(
                    "INSERT INTO logins (ur_id, device_id, since_ms, session_hash, used_ms) VALUES (@u, @d, @t, @h, @t) " +
                    "ON CONFLICT (ur_id) DO UPDATE SET device_id = excluded.device_id, since_ms = excluded.since_ms, " +
                    "session_hash = excluded.session_hash, used_ms = excluded.used_ms",
                    transaction,
                    ("@u", account.Value.UrId), ("@d", deviceId), ("@t", nowMs), ("@h", SessionCredential.HashOf(credential)));
                if (rehash is not null)
                {
                    connection.Execute("UPDATE users SET password_hash = @h WHERE ur_id = @u", transaction, ("@h", rehash), ("@u", account.Value.UrId));
                }

                return 0;
            },
            cancellationToken).ConfigureAwait(false);
        return new SignIn(AccountOutcome.Success, credential);
    }

    /// <summary>Whether <paramref name="deviceId"/> holds the login of <paramref name="userid"/> in the books.</summary>
    public AccountOutcome CheckLogin(string userid, string deviceId)
    {
        using var connection = _database.OpenConnection();
        using var command = connection.Command(
            "SELECT u.is_blocked, l.device_id FROM users u LEFT JOIN logins l ON l.ur_id = u.ur_id WHERE u.userid = @id AND u.is_deleted = 0",
            null,
            ("@id", userid));
        using var reader = command.ExecuteReader();
        if (!reader.Read())
        {
            return AccountOutcome.NotFound;
        }

        if (reader.GetInt64(0) != 0)
        {
            return AccountOutcome.Blocked;
        }

        return !reader.IsDBNull(1) && string.Equals(reader.GetString(1), deviceId, StringComparison.Ordinal)
            ? AccountOutcome.Success
            : AccountOutcome.NotMatch;
    }

    /// <summary>The user record by login name, or null for no such (or a deleted) user.</summary>
    public Player? FindPlayer(string userid) => ReadPlayer("userid = @key", userid);

    /// <summary>The user record by record id.</summary>
    public Player? FindPlayer(long urId) => ReadPlayer("ur_id = @key", urId);

    /// <summary>Records presence ("1" online, "0" away) and the device name; false when there is no such user.</summary>
    public Task<bool> UpdatePresenceAsync(long urId, string deviceName, string userStatus, CancellationToken cancellationToken = default) =>
        _database.WriteAsync(
            (connection, transaction) => connection.Execute(
                "UPDATE users SET user_status = @s, device_name = @d WHERE ur_id = @u AND is_deleted = 0",
                transaction,
                ("@s", userStatus), ("@d", deviceName), ("@u", urId)) == 1,
            cancellationToken);

    /// <summary>
    /// Adds a user, or changes an existing one: a new password when <paramref name="password"/> is given, the
    /// balance set to <paramref name="points"/> when given (booked as an adjustment), the block when given.
    /// Throws <see cref="ArgumentException"/> (and changes nothing) for a new user without a password, or a balance
    /// that the stakes of open draws, once given back, would take past its upper bound.
    /// </summary>
    public UserChange SetUser(string userid, string? password, int? points, bool? blocked)
    {
        var hash = string.IsNullOrEmpty(password) ? null : _hasher.HashPassword(userid, password);
        var now = _time.GetLocalNow();
        var nowMs = now.ToUnixTimeMilliseconds();
        return _database.Write((connection, transaction) =>
        {
            var existing = connection.Scalar("SELECT ur_id FROM users WHERE userid = @id" + _database.LockRows, transaction, ("@id", userid));
            var created = existing == 0;
            long urId = existing;
            long oldPoints = 0;
            if (created)
            {
                if (hash is null)
                {
                    throw new ArgumentException("A new user needs a password.", nameof(password));
                }

                using var insert = connection.Command(
                    "INSERT INTO users (userid, password_hash, name, point, regi_date, regi_time) VALUES (@id, @h, @id, 0, @d, @t) RETURNING ur_id",
                    transaction,
                    ("@id", userid), ("@h", hash),
                    ("@d", now.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture)),
                    ("@t", now.ToString("HH:mm:ss", CultureInfo.InvariantCulture)));
                urId = Convert.ToInt64(insert.ExecuteScalar(), CultureInfo.InvariantCulture);
            }
            else
            {
                oldPoints = connection.Scalar("SELECT point FROM users WHERE ur_id = @u", transaction, ("@u", urId));
                if (hash is not null)
                {
                    connection.Execute("UPDATE users SET password_hash = @h, is_deleted = 0 WHERE ur_id = @u", transaction, ("@h", hash), ("@u", urId));
                }
            }

            if (points is { } target && target != oldPoints)
            {
                // Voiding an open draw gives its stakes back, and that must still fit the balance.
                var openStakes = connection.Scalar(
                    "SELECT COALESCE(SUM(b.point), 0) FROM bets b JOIN draws d ON d.slot_id = b.slot_id WHERE d.state = 'open' AND b.ur_id = @u",
                    transaction,
                    ("@u", urId));
                if (target + openStakes > int.MaxValue)
                {
                    throw new ArgumentException(string.Create(
                        CultureInfo.InvariantCulture,
                        $"The user has {openStakes} points staked in open draws, so the balance can be at most {int.MaxValue - openStakes}."));
                }

                connection.Execute("UPDATE users SET point = @p WHERE ur_id = @u", transaction, ("@p", target), ("@u", urId));
                connection.AddLedger(transaction, urId, target - oldPoints, "adjust", null, nowMs);
            }

            if (blocked is { } block)
            {
                connection.Execute("UPDATE users SET is_blocked = @b WHERE ur_id = @u", transaction, ("@b", block ? 1 : 0), ("@u", urId));
            }

            return new UserChange(urId, created);
        });
    }

    /// <summary>Whether a user of that login name exists (deleted ones included).</summary>
    public bool Exists(string userid)
    {
        using var connection = _database.OpenConnection();
        return connection.Scalar("SELECT COUNT(*) FROM users WHERE userid = @id", null, ("@id", userid)) > 0;
    }

    private (long UrId, string Hash, bool Blocked)? FindCredentials(string userid)
    {
        using var connection = _database.OpenConnection();
        using var command = connection.Command(
            "SELECT ur_id, password_hash, is_blocked FROM users WHERE userid = @id AND is_deleted = 0", null, ("@id", userid));
        using var reader = command.ExecuteReader();
        return reader.Read() ? (reader.GetInt64(0), reader.GetString(1), reader.GetInt64(2) != 0) : null;
    }

    private Player? ReadPlayer(string condition, object key)
    {
        using var connection = _database.OpenConnection();
        using var command = connection.Command($"SELECT {PlayerColumns} FROM users WHERE {condition} AND is_deleted = 0", null, ("@key", key));
        using var reader = command.ExecuteReader();
        if (!reader.Read())
        {
            return null;
        }

        string Text(int ordinal) => Convert.ToString(reader.GetValue(ordinal), CultureInfo.InvariantCulture) ?? "";
        return new Player(
            ur_id: Text(0), sadmin_id: Text(1), agent_id: Text(2), admin_id: Text(3), stockage_id: Text(4),
            distributer_id: Text(5), name: Text(6), role: Text(7), userid: Text(8), password: "", point: Text(9),
            comm_balance: Text(10), comm_per: Text(11), device_name: Text(12), regi_date: Text(13), regi_time: Text(14),
            regi_from: Text(15), user_status: Text(16), is_deleted: Text(17), is_blocked: Text(18));
    }
}
