using System.CommandLine;
using System.Globalization;
using Korvane.Server.Accounts;
using Korvane.Server.Storage;

namespace Korvane.Server;

/// <summary>
/// The operator's account tools beside "user add": list, points, lock, unlock, password and sessions. Each works
/// on the books the settings name (beside a running server too), says what it did, and refuses bad input with a
/// message and exit code 2 before it changes anything.
/// </summary>
internal static class UserCommands
{
    public static void AddTo(Command user, Option<string?> dataDir)
    {
        user.Subcommands.Add(List(dataDir));
        user.Subcommands.Add(Points(dataDir));
        user.Subcommands.Add(Lock(dataDir, "lock", locked: true));
        user.Subcommands.Add(Lock(dataDir, "unlock", locked: false));
        user.Subcommands.Add(Password(dataDir));
        user.Subcommands.Add(Sessions(dataDir));
    }

    private static Command List(Option<string?> dataDir)
    {
        var list = new Command("list", "List the users: id, points, last seen, locked") { dataDir };
        list.SetAction(result => WithBooks(result, dataDir, (books, _) =>
        {
            var users = new OperatorAccounts(books, TimeProvider.System).List();
            Console.WriteLine($"{"ur_id",8}  {"userid",-24} {"points",11}  {"last seen (UTC)",-19}  locked");
            foreach (var user in users)
            {
                Console.WriteLine(string.Create(
                    CultureInfo.InvariantCulture,
                    $"{user.UrId,8}  {user.UserId,-24} {user.Points,11}  {(user.LastSeenMs is { } seen ? Time(seen) : "never"),-19}  {(user.Locked ? "yes" : "no")}"));
            }

            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{users.Count} user(s) in {books.Location}"));
            return 0;
        }));
        return list;
    }

    private static Command Points(Option<string?> dataDir)
    {
        var userid = UserIdArgument();
        var amount = new Argument<string>("amount") { Description = "+N to add N points, -N to take N away" };
        var note = new Option<string>("--note") { Description = "Why: kept with the ledger row", Required = true };
        var points = new Command("points", "Add points to a user's balance or take them away, with a note in the ledger") { dataDir, userid, amount, note };
        points.SetAction(result =>
        {
            var name = result.GetValue(userid)!;
            var text = result.GetValue(amount)!;
            var why = result.GetValue(note)!.Trim();
            if (text.Length < 2 || text[0] is not ('+' or '-') || !Web.Digits.TryParse(text[1..], out var size) || size is 0 or > int.MaxValue)
            {
                return Refuse($"The amount must be +N or -N, N from 1 to {int.MaxValue}, not \"{text}\".");
            }

            if (why.Length is 0 or > OperatorAccounts.MaxNoteLength || why.Any(char.IsControl))
            {
                return Refuse($"The note must have 1 to {OperatorAccounts.MaxNoteLength} characters on one line.");
            }

            var change = text[0] == '+' ? size : -size;
            return WithUser(result, dataDir, name, (books, _) =>
            {
                try
                {
                    if (new OperatorAccounts(books, TimeProvider.System).MovePoints(name, change, why) is not { } balance)
                    {
                        return NoSuchUser(name);
                    }

                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"User \"{name}\": {change:+0;-0} points, balance now {balance}; noted \"{why}\""));
                    return 0;
                }
                catch (ArgumentException error)
                {
                    return Refuse(error.Message);
                }
            });
        });
        return points;
    }

    private static Command Lock(Option<string?> dataDir, string name, bool locked)
    {
        var userid = UserIdArgument();
        var command = new Command(
            name,
            locked ? "Lock a user: no sign-in and no bet until unlocked; its open session ends" : "Unlock a locked user")
        {
            dataDir, userid,
        };
        command.SetAction(result =>
        {
            var user = result.GetValue(userid)!;
            return WithUser(result, dataDir, user, (books, _) =>
            {
                if (!new OperatorAccounts(books, TimeProvider.System).SetLocked(user, locked))
                {
                    return NoSuchUser(user);
                }

                Console.WriteLine(locked ? $"Locked user \"{user}\"; its open session ended" : $"Unlocked user \"{user}\"");
                return 0;
            });
        });
        return command;
    }

    private static Command Password(Option<string?> dataDir)
    {
        var userid = UserIdArgument();
        var password = new Command("password", "Set a user's password, read from standard input; its open session ends") { dataDir, userid };
        password.SetAction(result =>
        {
            var user = result.GetValue(userid)!;
            return WithUser(result, dataDir, user, (books, _) =>
            {
                var secret = ServerCommandLine.ReadPassword();
                if (secret.Length is 0 or > Web.WebService.MaxSecretLength)
                {
                    return Refuse($"The password must have 1 to {Web.WebService.MaxSecretLength} characters.");
                }

                if (!new OperatorAccounts(books, TimeProvider.System).SetPassword(user, secret))
                {
                    return NoSuchUser(user);
                }

                Console.WriteLine($"Set the password of user \"{user}\"; its open session ended");
                return 0;
            });
        });
        return password;
    }

    private static Command Sessions(Option<string?> dataDir)
    {
        var userid = UserIdArgument();
        var end = new Option<bool>("--end") { Description = "End the user's open session" };
        var sessions = new Command("sessions", "Show a user's login and whether its session is open; --end ends it") { dataDir, userid, end };
        sessions.SetAction(result =>
        {
            var user = result.GetValue(userid)!;
            return WithUser(result, dataDir, user, (books, options) =>
            {
                var accounts = new OperatorAccounts(books, TimeProvider.System);
                if (result.GetValue(end))
                {
                    var ended = accounts.EndSessions(user);
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Ended {ended} session(s) of user \"{user}\""));
                    return 0;
                }

                var (found, login) = accounts.FindLogin(user);
                if (!found)
                {
                    return NoSuchUser(user);
                }

                var idle = TimeProvider.System.GetUtcNow().ToUnixTimeMilliseconds() - (login?.UsedMs ?? 0);
                Console.WriteLine(login switch
                {
                    null => $"User \"{user}\" has never signed in",
                    { Open: true } when idle < options.SessionIdle.TotalMilliseconds =>
                        $"User \"{user}\": 1 open session, device \"{login.DeviceId}\", signed in {Time(login.SinceMs)} UTC, last used {Time(login.UsedMs)} UTC",
                    _ => $"User \"{user}\": no open session (device \"{login.DeviceId}\" holds the login since {Time(login.SinceMs)} UTC)",
                });
                return 0;
            });
        });
        return sessions;
    }

    private static Argument<string> UserIdArgument() => new("userid") { Description = "The user's login name" };

    /// <summary>Runs <paramref name="work"/> on the books of a valid user id; refuses an id that no user can have.</summary>
    private static int WithUser(ParseResult result, Option<string?> dataDir, string userid, Func<Database, KorvaneServerOptions, int> work) =>
        userid.Length is 0 or > 64 ? Refuse("The user id must have 1 to 64 characters.") : WithBooks(result, dataDir, work);

    /// <summary>Opens the books the settings name; a data dir without books is refused, rather than given empty ones.</summary>
    private static int WithBooks(ParseResult result, Option<string?> dataDir, Func<Database, KorvaneServerOptions, int> work)
    {
        var options = ServerCommandLine.LoadSettings();
        options.DataDir = result.GetValue(dataDir) ?? options.DataDir;
        if (string.IsNullOrWhiteSpace(options.DataDir))
        {
            return Refuse("The data dir must not be empty.");
        }

        if (string.IsNullOrWhiteSpace(options.Database))
        {
            options.ResolveDataDir();
            var file = SqliteDatabase.PathIn(options.DataDir);
            if (!File.Exists(file))
            {
                return Refuse($"No database at {file}.");
            }
        }

        try
        {
            using var books = Database.Open(options.Database, options.DataDir);
            return work(books, options);
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException or Microsoft.Data.Sqlite.SqliteException or Npgsql.NpgsqlException)
        {
            Console.Error.WriteLine($"Cannot use the database: {error.Message}");
            return 1;
        }
    }

    private static int NoSuchUser(string userid) => Refuse($"No user \"{userid}\".");

    private static int Refuse(string message)
    {
        Console.Error.WriteLine(message);
        return 2;
    }

    private static string Time(long unixMs) =>
        DateTimeOffset.FromUnixTimeMilliseconds(unixMs).ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);
}
