using Korvane.Server.Game;
using Korvane.Server.Storage;
using Korvane.Server.Tests.Support;

namespace Korvane.Server.Tests;

public sealed class CommandLineTests
{
    [Fact]
    public async Task User_add_makes_a_user_and_later_sets_its_points_and_password()
    {
        using var dir = new TempDirectory();

        var (added, addOutput) = await ServerProcess.RunAsync(null, "user", "add", "--data-dir", dir.Path, "--userid", "carol", "--password", "carol-pw", "--points", "250");
        Assert.True(added == 0, addOutput);
        Assert.Contains("Added user \"carol\"", addOutput, StringComparison.Ordinal);
        Assert.DoesNotContain("carol-pw", addOutput, StringComparison.Ordinal);

        var (updated, updateOutput) = await ServerProcess.RunAsync("new-pw", "user", "add", "--data-dir", dir.Path, "--userid", "carol", "--points", "900");
        Assert.True(updated == 0, updateOutput);
        Assert.Contains("Updated user \"carol\"", updateOutput, StringComparison.Ordinal);

        await using var server = await TestServer.StartAsync(dataDir: dir.Path);
        Assert.Equal(900, server.Balance("carol"));
        Assert.Equal("not_match", (await server.PostAsync("authenticateUser/", ("userid", "carol"), ("password", "carol-pw"), ("device_id", "d"))).Code);
        Assert.Equal("success", (await server.PostAsync("authenticateUser/", ("userid", "carol"), ("password", "new-pw"), ("device_id", "d"))).Code);
        Books.AssertConsistent(server.Host.Database);
    }

    [Fact]
    public async Task User_add_on_a_fresh_machine_makes_the_data_dir_owner_only_like_the_server()
    {
        using var dir = new TempDirectory();
        var dataDir = Path.Combine(dir.Path, "fresh");

        var (exit, output) = await ServerProcess.RunAsync("erin-pw", "user", "add", "--data-dir", dataDir, "--userid", "erin", "--points", "10");

        Assert.True(exit == 0, output);
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(dataDir));
        }
    }

    [Fact]
    public async Task User_add_refuses_a_password_longer_than_sign_in_accepts()
    {
        using var dir = new TempDirectory();

        var (exit, output) = await ServerProcess.RunAsync(new string('p', 257), "user", "add", "--data-dir", dir.Path, "--userid", "dave");

        Assert.Equal(2, exit);
        Assert.Contains("The password must have at most 256 characters.", output, StringComparison.Ordinal);
    }

    [Fact]
    public async Task User_add_refuses_a_balance_that_the_open_stakes_would_take_past_the_limit()
    {
        using var dir = new TempDirectory();
        await using (var server = await TestServer.StartAsync(dataDir: dir.Path))
        {
            var alice = (await server.AddPlayerAsync("alice", 1000)).UrId;
            var bet = await server.PostAsync("playGameNows", ("playData", TestServer.PlayData(TestServer.Line(alice, server.CurrentDraw.SlotId, "1", "100"))));
            Assert.Equal("success", bet.Code);
        }

        var (refused, refusal) = await ServerProcess.RunAsync("", "user", "add", "--data-dir", dir.Path, "--userid", "alice", "--points", "2147483647");
        var (taken, output) = await ServerProcess.RunAsync("", "user", "add", "--data-dir", dir.Path, "--userid", "alice", "--points", "2147483547");

        Assert.Equal(2, refused);
        Assert.Contains("the balance can be at most 2147483547", refusal, StringComparison.Ordinal);
        Assert.True(taken == 0, output);
        Assert.Equal(2147483547, Books.Number(SqliteDatabase.PathIn(dir.Path), "SELECT point FROM users WHERE userid = 'alice'"));
    }

    [Theory]
    [InlineData("", "A new user needs a password.")]
    public async Task User_add_refuses_a_new_user_without_a_password(string input, string message)
    {
        using var dir = new TempDirectory();

        var (exit, output) = await ServerProcess.RunAsync(input, "user", "add", "--data-dir", dir.Path, "--userid", "dave");

        Assert.Equal(2, exit);
        Assert.Contains(message, output, StringComparison.Ordinal);
    }

    [Theory]
    [MemberData(nameof(Engines.All), MemberType = typeof(Engines))]
    public async Task Verify_checks_older_draws_by_their_own_commitment_the_chain_after_them_and_names_each_draw_that_was_changed(Engine engine)
    {
        using var dir = new TempDirectory();
        var setting = Engines.DatabaseSetting(engine);
        const string Nonce = "00112233445566778899aabbccddeeff00112233445566778899aabbccddeeff";
        var older = DrawCommitment.Of(1, "2026-12-22", "09:00:00", new DrawResult(4, "red", "2"), Nonce);
        using (var database = Database.Open(setting, dir.Path))
        {
            // A draw an older server sealed by itself, before the chain.
            database.Write((connection, transaction) => connection.Execute(
                "INSERT INTO draws (gm_id, draw_date, draw_time, opens_ms, closes_ms, ends_ms, state, result_no, result_color, ex, nonce, commitment) " +
                "VALUES ('9', '2026-12-22', '09:00:00', 0, 0, 0, 'drawn', 4, 'red', '2', @n, @c)",
                transaction,
                ("@n", Nonce), ("@c", older)));
        }

        long[] drawn;
        await using (var server = await TestServer.StartAsync(dataDir: dir.Path, configure: options => options.Database = setting))
        {
            Assert.Equal(older, server.CurrentDraw.Prev);
            server.AdvanceSeconds(60 * 3);
            drawn = Enumerable.Range(0, 3).Select(i => Books.Number(server.Host.Database, $"SELECT slot_id FROM draws WHERE state = 'drawn' AND prev IS NOT NULL ORDER BY slot_id LIMIT 1 OFFSET {i}")).ToArray();
        }

        var environment = setting is null ? new Dictionary<string, string>() : new Dictionary<string, string> { ["Korvane__Database"] = setting };
        var (intact, intactOutput) = await ServerProcess.RunAsync(null, environment, null, "verify", "--data-dir", dir.Path);

        Assert.True(intact == 0, intactOutput);
        Assert.Contains("5 draw(s): 4 on the chain, 1 older with a commitment of their own; 0 problem(s)", intactOutput, StringComparison.Ordinal);

        // Another result, another bonus, another nonce: each one breaks the seal of its draw. The older draw's
        // result changed breaks its own.
        using (var database = Database.Open(setting, dir.Path))
        {
            database.Write((connection, transaction) =>
            {
                connection.Execute("UPDATE draws SET result_no = 5 WHERE slot_id = 1", transaction);
                connection.Execute("UPDATE draws SET result_no = MOD(result_no + 1, 10) WHERE slot_id = @s", transaction, ("@s", drawn[0]));
                connection.Execute("UPDATE draws SET ex = CASE WHEN ex = '4' THEN '2' ELSE '4' END WHERE slot_id = @s", transaction, ("@s", drawn[1]));
                return connection.Execute("UPDATE draws SET nonce = @n WHERE slot_id = @s", transaction, ("@n", new string('0', 64)), ("@s", drawn[2]));
            });
        }

        var (tampered, tamperedOutput) = await ServerProcess.RunAsync(null, environment, null, "verify", "--data-dir", dir.Path);

        Assert.Equal(1, tampered);
        Assert.Contains("5 draw(s): 4 on the chain, 1 older with a commitment of their own; 4 problem(s)", tamperedOutput, StringComparison.Ordinal);
        Assert.All(drawn.Prepend(1), slot => Assert.Contains($"Draw {slot} does not match its commitment", tamperedOutput, StringComparison.Ordinal));
    }

    [Theory]
    [MemberData(nameof(Engines.All), MemberType = typeof(Engines))]
    public async Task Verify_passes_books_where_opening_a_draw_failed_and_was_tried_again(Engine engine)
    {
        using var dir = new TempDirectory();
        var setting = Engines.DatabaseSetting(engine);
        var (refuse, allow) = engine == Engine.Postgres
            ? ("CREATE FUNCTION refuse_seal() RETURNS trigger LANGUAGE plpgsql AS $$ BEGIN RAISE EXCEPTION 'seal refused'; END $$; " +
                "CREATE TRIGGER refuse_seal BEFORE UPDATE OF commitment ON draws FOR EACH ROW EXECUTE FUNCTION refuse_seal()",
                "DROP TRIGGER refuse_seal ON draws")
            : ("CREATE TRIGGER refuse_seal BEFORE UPDATE OF commitment ON draws BEGIN SELECT RAISE(ABORT, 'seal refused'); END", "DROP TRIGGER refuse_seal");
        await using (var server = await TestServer.StartAsync(dataDir: dir.Path, configure: options => options.Database = setting))
        {
            // The next draw cannot be sealed for a few seconds: each try is rolled back whole.
            server.Host.Database.Write((connection, transaction) => connection.Execute(refuse, transaction));
            server.AdvanceSeconds(63);
            server.Host.Database.Write((connection, transaction) => connection.Execute(allow, transaction));
            server.AdvanceSeconds(61);
            Assert.Equal((3L, 3L), (Books.Number(server.Host.Database, "SELECT COUNT(*) FROM draws"), Books.Number(server.Host.Database, "SELECT MAX(slot_id) - MIN(slot_id) + 1 FROM draws")));
        }

        var environment = setting is null ? new Dictionary<string, string>() : new Dictionary<string, string> { ["Korvane__Database"] = setting };
        var (exit, output) = await ServerProcess.RunAsync(null, environment, null, "verify", "--data-dir", dir.Path);

        Assert.True(exit == 0, output);
        Assert.Contains("3 draw(s): 3 on the chain", output, StringComparison.Ordinal);
    }

    [Fact]
    public async Task The_audit_reads_the_books_while_a_write_is_under_way_and_holds_up_no_writer()
    {
        await using var server = await TestServer.StartAsync();
        server.AdvanceSeconds(60);

        // A writer in the middle of its transaction, as the server's is at any moment.
        using var writer = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + server.DatabaseFile);
        writer.Open();
        using var write = writer.BeginTransaction();
        writer.Execute("UPDATE users SET point = point", write);

        var audit = new BooksAuditor(server.Host.Database).Audit();

        Assert.Equal((2L, 2L, true), (audit.Draws, audit.Chained, audit.Holds));
        write.Commit();
    }

    [Theory]
    [InlineData("abc")]
    [InlineData("zz112233445566778899aabbccddeeff00112233445566778899aabbccddeeff")]
    public async Task Verify_from_takes_only_a_commitment(string kept)
    {
        using var dir = new TempDirectory();

        var (exit, output) = await ServerProcess.RunAsync(null, "verify", "--data-dir", dir.Path, "--from", kept);

        Assert.Equal(2, exit);
        Assert.Contains("--from takes a commitment: 64 hex digits.", output, StringComparison.Ordinal);
    }

    [Theory]
    [MemberData(nameof(Engines.All), MemberType = typeof(Engines))]
    public async Task User_points_lock_and_list_work_on_the_books_of_either_engine(Engine engine)
    {
        using var dir = new TempDirectory();
        await using var server = await TestServer.StartAsync(dataDir: dir.Path, engine: engine);
        await server.AddPlayerAsync("alice", 1000);
        var environment = engine == Engine.Postgres ? new Dictionary<string, string> { ["Korvane__Database"] = server.Options.Database! } : new Dictionary<string, string>();

        var (moved, movedOutput) = await ServerProcess.RunAsync(null, environment, null, "user", "points", "alice", "-300", "--note", "chargeback", "--data-dir", dir.Path);
        var (locked, lockedOutput) = await ServerProcess.RunAsync(null, environment, null, "user", "lock", "alice", "--data-dir", dir.Path);
        var (listed, list) = await ServerProcess.RunAsync(null, environment, null, "user", "list", "--data-dir", dir.Path);

        Assert.True(moved == 0, movedOutput);
        Assert.True(locked == 0, lockedOutput);
        Assert.True(listed == 0, list);
        Assert.Matches(@"alice\s+700\s+\S+ \S+\s+yes", list);
        Assert.Equal(700, server.Balance("alice"));
        Assert.Equal("not_match", (await server.PostAsync("getUserByUserid/", ("userid", "alice"))).Code);
        Assert.Equal(1, Books.Number(server.Host.Database, "SELECT COUNT(*) FROM ledger WHERE amount = -300 AND note = 'chargeback'"));
        Books.AssertConsistent(server.Host.Database);
    }

    [Fact]
    public async Task Verify_of_a_data_dir_without_a_database_says_so_and_makes_none()
    {
        using var dir = new TempDirectory();

        var (exit, output) = await ServerProcess.RunAsync(null, "verify", "--data-dir", dir.Path);

        Assert.Equal(2, exit);
        Assert.Contains("No database at " + SqliteDatabase.PathIn(dir.Path), output, StringComparison.Ordinal);
        Assert.False(File.Exists(SqliteDatabase.PathIn(dir.Path)));
    }

    [Theory]
    [InlineData("--draw-seconds", "5")]
    [InlineData("--web-port", "70000")]
    [InlineData("--bind", "not-an-address")]
    public async Task The_server_refuses_bad_settings_with_a_message(string option, string value)
    {
        using var dir = new TempDirectory();

        var (exit, output) = await ServerProcess.RunAsync(null, "--data-dir", dir.Path, "--web-port", "0", "--socket-port", "0", option, value);

        Assert.NotEqual(0, exit);
        Assert.DoesNotContain("Unhandled exception", output, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("fifteen-letters")]
    public async Task The_server_told_to_use_redis_refuses_to_start_without_a_shared_secret(string? secret)
    {
        using var dir = new TempDirectory();
        var environment = new Dictionary<string, string> { ["Korvane__Redis"] = "127.0.0.1:1" };
        if (secret is not null)
        {
            environment["Korvane__RedisSecret"] = secret;
        }

        var (exit, output) = await ServerProcess.RunAsync(null, environment, null, "--data-dir", dir.Path, "--web-port", "0", "--socket-port", "0");

        Assert.Equal(2, exit);
        Assert.Contains("Korvane:RedisSecret (environment variable Korvane__RedisSecret) must be set", output, StringComparison.Ordinal);
        Assert.DoesNotContain("Unhandled exception", output, StringComparison.Ordinal);
        if (secret is not null)
        {
            Assert.DoesNotContain(secret, output, StringComparison.Ordinal);
        }
    }

    [Fact]
    public async Task A_fresh_start_logs_where_the_database_certificate_and_demo_account_are()
    {
        using var dir = new TempDirectory();
        using var server = await ServerProcess.StartAsync("--data-dir", dir.Path, "--web-port", "0", "--socket-port", "0");

        var output = server.Output;
        Assert.Contains("Database: " + Path.Combine(dir.Path, "korvane.db"), output, StringComparison.Ordinal);
        Assert.Contains("Certificate: " + Path.Combine(dir.Path, "cert.pem"), output, StringComparison.Ordinal);
        Assert.Contains("Demo account \"demo\" made with 10000 points", output, StringComparison.Ordinal);
        Assert.DoesNotContain("demo1234", output, StringComparison.Ordinal);
        Assert.Equal(10000, Books.Number(Path.Combine(dir.Path, "korvane.db"), "SELECT point FROM users WHERE userid = 'demo'"));
    }

    [Fact]
    public async Task Settings_come_from_environment_variables()
    {
        using var dir = new TempDirectory();
        var environment = new Dictionary<string, string> { ["Korvane__Demo__UserId"] = "guest", ["Korvane__Demo__Points"] = "77" };

        using var server = await ServerProcess.StartAsync(environment, null, "--data-dir", dir.Path, "--web-port", "0", "--socket-port", "0");

        Assert.Contains("Demo account \"guest\" made with 77 points", server.Output, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Settings_come_from_appsettings_json_in_the_current_folder_and_the_command_line_wins()
    {
        using var dir = new TempDirectory();
        using var work = new TempDirectory();
        var settings = new { Korvane = new { DataDir = Path.Combine(work.Path, "ignored"), Demo = new { UserId = "fromfile", Points = 5 } } };
        File.WriteAllText(Path.Combine(work.Path, "appsettings.json"), System.Text.Json.JsonSerializer.Serialize(settings));

        using var server = await ServerProcess.StartAsync(new Dictionary<string, string>(), work.Path, "--data-dir", dir.Path, "--web-port", "0", "--socket-port", "0");

        Assert.Contains("Demo account \"fromfile\" made with 5 points", server.Output, StringComparison.Ordinal);
        Assert.True(File.Exists(Path.Combine(dir.Path, "korvane.db")));
        Assert.False(Directory.Exists(Path.Combine(work.Path, "ignored")));
    }
}
