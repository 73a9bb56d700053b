using Korvane.Server.Tests.Support;

namespace Korvane.Server.Tests;

public sealed class CommandLineTests
{
    [Fact]
    public async Task User_add_makes_a_user_and_later_sets_its_points_and_password()
    {
        using var dir = new TempDir();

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
        using var dir = new TempDir();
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
        using var dir = new TempDir();

        var (exit, output) = await ServerProcess.RunAsync(new string('p', 257), "user", "add", "--data-dir", dir.Path, "--userid", "dave");

        Assert.Equal(2, exit);
        Assert.Contains("The password must have at most 256 characters.", output, StringComparison.Ordinal);
    }

    [Fact]
    public async Task User_add_refuses_a_balance_that_the_open_stakes_would_take_past_the_limit()
    {
        using var dir = new TempDir();
        await using (var server = await TestServer.StartAsync(dataDir: dir.Path))
        {
            var alice = server.AddUser("alice", 1000);
            var bet = await server.PostAsync("playGameNows", ("playData", TestServer.PlayData(TestServer.Line(alice, server.CurrentDraw.SlotId, "1", "100"))));
            Assert.Equal("success", bet.Code);
        }

        var (refused, refusal) = await ServerProcess.RunAsync("", "user", "add", "--data-dir", dir.Path, "--userid", "alice", "--points", "2147483647");
        var (taken, output) = await ServerProcess.RunAsync("", "user", "add", "--data-dir", dir.Path, "--userid", "alice", "--points", "2147483547");

        Assert.Equal(2, refused);
        Assert.Contains("the balance can be at most 2147483547", refusal, StringComparison.Ordinal);
        Assert.True(taken == 0, output);
        Assert.Equal(2147483547, Books.Number(Path.Combine(dir.Path, KorvaneServerHost.DatabaseFileName), "SELECT point FROM users WHERE userid = 'alice'"));
    }

    [Theory]
    [InlineData("", "A new user needs a password.")]
    public async Task User_add_refuses_a_new_user_without_a_password(string input, string message)
    {
        using var dir = new TempDir();

        var (exit, output) = await ServerProcess.RunAsync(input, "user", "add", "--data-dir", dir.Path, "--userid", "dave");

        Assert.Equal(2, exit);
        Assert.Contains(message, output, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("--draw-seconds", "5")]
    [InlineData("--web-port", "70000")]
    [InlineData("--bind", "not-an-address")]
    public async Task The_server_refuses_bad_settings_with_a_message(string option, string value)
    {
        using var dir = new TempDir();

        var (exit, output) = await ServerProcess.RunAsync(null, "--data-dir", dir.Path, "--web-port", "0", "--socket-port", "0", option, value);

        Assert.NotEqual(0, exit);
        Assert.DoesNotContain("Unhandled exception", output, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_fresh_start_logs_where_the_database_certificate_and_demo_account_are()
    {
        using var dir = new TempDir();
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
        using var dir = new TempDir();
        var environment = new Dictionary<string, string> { ["Korvane__Demo__UserId"] = "guest", ["Korvane__Demo__Points"] = "77" };

        using var server = await ServerProcess.StartAsync(environment, null, "--data-dir", dir.Path, "--web-port", "0", "--socket-port", "0");

        Assert.Contains("Demo account \"guest\" made with 77 points", server.Output, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Settings_come_from_appsettings_json_in_the_current_folder_and_the_command_line_wins()
    {
        using var dir = new TempDir();
        using var work = new TempDir();
        var settings = new { Korvane = new { DataDir = Path.Combine(work.Path, "ignored"), Demo = new { UserId = "fromfile", Points = 5 } } };
        File.WriteAllText(Path.Combine(work.Path, "appsettings.json"), System.Text.Json.JsonSerializer.Serialize(settings));

        using var server = await ServerProcess.StartAsync(new Dictionary<string, string>(), work.Path, "--data-dir", dir.Path, "--web-port", "0", "--socket-port", "0");

        Assert.Contains("Demo account \"fromfile\" made with 5 points", server.Output, StringComparison.Ordinal);
        Assert.True(File.Exists(Path.Combine(dir.Path, "korvane.db")));
        Assert.False(Directory.Exists(Path.Combine(work.Path, "ignored")));
    }
}
