using System.Globalization;
using Korvane.Server.Storage;
using Microsoft.AspNetCore.Identity;

namespace Korvane.Server.Accounts;

/// <summary>
/// What an operator does to accounts from the command line: list them, move a balance with a note, lock and
/// unlock, set a password, end a session. Each change is one transaction; a user id that names no user changes
/// nothing and answers false (or null).
/// </summary>
public sealed class OperatorAccounts
{
    /// <summary>The longest note an operator can put on a ledger row.</summary>
    public const int MaxNoteLength = 200;

    private readonly Database _database;
    private readonly TimeProvider _time;

    public OperatorAccounts(Database database, TimeProvider time)
    {
        _database = database;
        _time = time;
    }

    /// <summary>Every user not deleted, by login name.</summary>
    public IReadOnlyList<UserSummary> List()
    {
        using var connection = _database.OpenConnection();
        using var command = connection.Command(
            "SELECT u.ur_id, u.userid, u.point, l.since_ms, l.used_ms, u.is_blocked FROM users u LEFT JOIN logins l ON l.ur_id = u.ur_id " +
            "WHERE u.is_deleted = 0 ORDER BY u.userid",
            null);
        using var reader = command.ExecuteReader();
        var users = new List<UserSummary>();
        while (reader.Read())
        {
            long? lastSeen = reader.IsDBNull(3) ? null : Math.Max(reader.GetInt64(3), reader.GetInt64(4));
            users.Add(new UserSummary(reader.GetInt64(0), reader.GetString(1), reader.GetInt64(2), lastSeen, reader.GetInt64(5) != 0));
        }

        return users;
    }

    /// <summary>
    /// Moves the balance by <paramref name="amount"/> with a ledger row that carries <paramref name="note"/>; the new
    /// balance, or null for no such user. Throws <see cref="ArgumentException"/>, changing nothing, when the balance
    /// would go below 0, or past its upper bound once the stakes of open draws were given back.
    /// </summary>
    public long? MovePoints(string userid, long amount, string note) => _database.Write((connection, transaction) =>
    {
        if (connection.ScalarOrNull("SELECT ur_id FROM users WHERE userid = @id AND is_deleted = 0" + _database.LockRows, transaction, ("@id", userid)) is not { } urId)
        {
            return (long?)null;
        }

        var balance = connection.Scalar("SELECT point FROM users WHERE ur_id = @u", transaction, ("@u", urId)) + amount;
        if (balance < 0)
        {
            throw new ArgumentException(string.Create(CultureInfo.InvariantCulture, $"The balance is {balance - amount}; it cannot go below 0."));
        }

        var openStakes = connection.Scalar(
            "SELECT COALESCE(SUM(b.point), 0) FROM bets b JOIN draws d ON d.slot_id = b.slot_id WHERE d.state = 'open' AND b.ur_id = @u",
            transaction,
            ("@u", urId));
        if (balance + openStakes > int.MaxValue)
        {
            // Voiding an open draw gives its stakes back, and that must still fit the balance.
            throw new ArgumentException(string.Create(
                CultureInfo.InvariantCulture,
                $"The balance can be at most {int.MaxValue - openStakes}{(openStakes > 0 ? $", with {openStakes} points staked in open draws" : "")}; it is {balance - amount}."));
        }

        connection.Execute("UPDATE users SET point = @p WHERE ur_id = @u", transaction, ("@p", balance), ("@u", urId));
        var entry = connection.AddLedger(transaction, urId, amount, "adjust", null, _time.GetUtcNow().ToUnixTimeMilliseconds());
        connection.Execute("UPDATE ledger SET note = @n WHERE entry_id = @e", transaction, ("@n", note), ("@e", entry));
        return balance;
    });

    /// <summary>Locks the account (no sign-in, no bet) and ends its open session, or unlocks it; false for no such user.</summary>
    public bool SetLocked(string userid, bool locked) => _database.Write((connection, transaction) =>
    {
        var changed = connection.Execute(
            "UPDATE users SET is_blocked = @b WHERE userid = @id AND is_deleted = 0", transaction, ("@b", locked ? 1 : 0), ("@id", userid)) == 1;
        if (changed && locked)
        {
            EndSession(connection, transaction, userid);
        }

        return changed;
    });

    /// <summary>Sets a new password and ends the open session, which the old one opened; false for no such user.</summary>
    public bool SetPassword(string userid, string password)
    {
        var hash = new PasswordHasher<string>().HashPassword(userid, password);
        return _database.Write((connection, transaction) =>
        {
            var changed = connection.Execute(
                "UPDATE users SET password_hash = @h WHERE userid = @id AND is_deleted = 0", transaction, ("@h", hash), ("@id", userid)) == 1;
            if (changed)
            {
                EndSession(connection, transaction, userid);
            }

            return changed;
        });
    }

    /// <summary>The user's login, or none; null for no such user.</summary>
    public (bool Found, LoginSession? Login) FindLogin(string userid)
    {
        using var connection = _database.OpenConnection();
        using var command = connection.Command(
            "SELECT l.device_id, l.since_ms, l.used_ms, l.session_hash FROM users u LEFT JOIN logins l ON l.ur_id = u.ur_id WHERE u.userid = @id AND u.is_deleted = 0",
            null,
            ("@id", userid));
        using var reader = command.ExecuteReader();
        if (!reader.Read())
        {
            return (false, null);
        }

        return reader.IsDBNull(0)
            ? (true, null)
            : (true, new LoginSession(reader.GetString(0), reader.GetInt64(1), reader.GetInt64(2), !reader.IsDBNull(3)));
    }

    /// <summary>Ends the user's open session, if any; the login stays with its device. How many sessions ended (0 or 1).</summary>
    public int EndSessions(string userid) => _database.Write((connection, transaction) => EndSession(connection, transaction, userid));

    private static int EndSession(System.Data.Common.DbConnection connection, System.Data.Common.DbTransaction transaction, string userid) =>
        connection.Execute(
            "UPDATE logins SET session_hash = NULL WHERE session_hash IS NOT NULL AND ur_id = (SELECT ur_id FROM users WHERE userid = @id)",
            transaction,
            ("@id", userid));
}
