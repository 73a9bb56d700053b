
/*
 * Runs the "user" commands as separate processes on a temp data dir while a server process has the
 * same books open. InitializeAsync makes the books and starts the server; a test then changes
 * alice's account through User and looks for the effect in the command's output, in the server's
 * HTTPS replies and in the SQLite file. Tests of refusals call ServerProcess.RunAsync directly,
 * since User fails on a non-zero exit code. xUnit builds a new instance for each test case, so
 * each has its own books and server.
 */
namespace Korvane.Server.Tests;

/// <summary>The operator's account tools, run as commands beside a real server process, as an operator runs them.</summary>
public sealed class UserToolTests : IAsyncLifetime
{
    private readonly TempDirectory _dir = new();
    private ServerProcess _server = null!;
    private HttpClient _http = null!;

    /// <summary>
    /// The account is added before the server starts, so the tool has to make the books itself in
    /// an empty data dir. The client comes last, because it pins the certificate found in the data
    /// dir and needs the running server's address; both ports are given as 0 and so are only known
    /// after the start.
    /// </summary>
    public async Task InitializeAsync()
    {
        await User(null, "add", "--userid", "alice", "--password", "alice-pw", "--points", "1000");
        _server = await ServerProcess.StartAsync("--data-dir", _dir.Path, "--web-port", "0", "--socket-port", "0");
        _http = PinnedHttp.Create(ServerProcess.Certificate(_dir.Path), _server.WebServiceAddress);
    }

    /// <summary>
    /// The server process ends before the directory goes, because it works on files in there.
    /// </summary>
    public Task DisposeAsync()
    {
        _http.Dispose();
        _server.Dispose();
        _dir.Dispose();
        return Task.CompletedTask;
    }

    [Fact]
    public async Task Points_move_the_balance_with_a_noted_ledger_row_and_the_list_shows_it()
    {
        await WebReply.SignInAsync(_http, "alice", "alice-pw");

        Assert.Contains("User \"alice\": +250 points, balance now 1250; noted \"contest prize\"", await User(null, "points", "alice", "+250", "--note", "contest prize"), StringComparison.Ordinal);
        Assert.Contains("User \"alice\": -50 points, balance now 1200", await User(null, "points", "alice", "-50", "--note", "refund of a double charge"), StringComparison.Ordinal);
        var list = await User(null, "list");

        // Single fails on two matches as well as on none, so alice must be listed exactly once.
        // Her balance is 1000 + 250 - 50 = 1200, and the "no" at the end stands where a locked
        // account has "yes".
        var row = list.Split('\n').Single(line => line.Contains(" alice ", StringComparison.Ordinal));
        Assert.Matches(@"^\s+\d+\s+alice\s+1200\s+\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\s+no\s*$", row);
        Assert.Contains(" demo ", list, StringComparison.Ordinal);
        Assert.Equal(1, Books.Number(Database, "SELECT COUNT(*) FROM ledger WHERE amount = 250 AND kind = 'adjust' AND note = 'contest prize'"));
        Assert.Equal(1, Books.Number(Database, "SELECT COUNT(*) FROM ledger WHERE amount = -50 AND kind = 'adjust' AND note = 'refund of a double charge'"));
        Books.AssertConsistent(Database);
    }

    [Fact]
    public async Task A_locked_account_loses_its_session_and_cannot_sign_in_until_unlocked()
    {
        var session = await WebReply.SignInAsync(_http, "alice", "alice-pw");

        Assert.Contains("Locked user \"alice\"; its open session ended", await User(null, "lock", "alice"), StringComparison.Ordinal);

        Assert.Equal("not_match", (await WebReply.PostAsAsync(_http, session, "getUserByUserid/", ("userid", "alice"))).Code);
        // The password is right here, so the reply is "block" and not the "not_match" that a wrong
        // password gets.
        Assert.Equal("block", (await SignInAsync("alice-pw")).Code);
        Assert.Matches(@"alice\s+1000\s+\S+ \S+\s+yes", await User(null, "list"));

        Assert.Contains("Unlocked user \"alice\"", await User(null, "unlock", "alice"), StringComparison.Ordinal);
        Assert.Equal("success", (await SignInAsync("alice-pw")).Code);
    }

    [Fact]
    public async Task A_new_password_from_standard_input_replaces_the_old_one_and_ends_the_session()
    {
        var session = await WebReply.SignInAsync(_http, "alice", "alice-pw");

        // The first argument goes to the command's standard input, so the password is not among
        // the process arguments; the output must not echo it either.
        var output = await User("fresh-pw", "password", "alice");

        Assert.Contains("Set the password of user \"alice\"; its open session ended", output, StringComparison.Ordinal);
        Assert.DoesNotContain("fresh-pw", output, StringComparison.Ordinal);
        Assert.Equal("not_match", (await WebReply.PostAsAsync(_http, session, "getUserByUserid/", ("userid", "alice"))).Code);
        Assert.Equal("not_match", (await SignInAsync("alice-pw")).Code);
        Assert.Equal("success", (await SignInAsync("fresh-pw")).Code);
    }

    [Fact]
    public async Task Sessions_shows_the_open_session_and_end_closes_it()
    {
        // The command tells three states apart: never signed in, one open session, and no open
        // session with the device still on record, which is what --end leaves.
        Assert.Contains("User \"alice\" has never signed in", await User(null, "sessions", "alice"), StringComparison.Ordinal);
        var session = await WebReply.SignInAsync(_http, "alice", "alice-pw", deviceId: "phone-7");

        Assert.Contains("User \"alice\": 1 open session, device \"phone-7\"", await User(null, "sessions", "alice"), StringComparison.Ordinal);
        Assert.Contains("Ended 1 session(s) of user \"alice\"", await User(null, "sessions", "alice", "--end"), StringComparison.Ordinal);

        Assert.Equal("not_match", (await WebReply.PostAsAsync(_http, session, "getUserByUserid/", ("userid", "alice"))).Code);
        Assert.Contains("User \"alice\": no open session (device \"phone-7\" holds the login", await User(null, "sessions", "alice"), StringComparison.Ordinal);
    }

    /// <summary>
    /// Each row holds the standard input, the expected message and the arguments. +2147483648 is
    /// one above the int maximum and is refused as an amount, while +2147483647 is a valid amount
    /// refused only because the balance of 1000 would pass the maximum. Likewise -1001 would take
    /// the balance to -1.
    /// </summary>
    [Theory]
    [InlineData(null, "The amount must be +N or -N", "points", "alice", "5", "--note", "n")]
    [InlineData(null, "The amount must be +N or -N", "points", "alice", "+0", "--note", "n")]
    [InlineData(null, "The amount must be +N or -N", "points", "alice", "+1e3", "--note", "n")]
    [InlineData(null, "The amount must be +N or -N", "points", "alice", "+2147483648", "--note", "n")]
    [InlineData(null, "The note must have 1 to 200 characters on one line.", "points", "alice", "+5", "--note", " ")]
    [InlineData(null, "The balance is 1000; it cannot go below 0.", "points", "alice", "-1001", "--note", "n")]
    [InlineData(null, "The balance can be at most 2147483647; it is 1000.", "points", "alice", "+2147483647", "--note", "n")]
    [InlineData(null, "No user \"bob\".", "points", "bob", "+5", "--note", "n")]
    [InlineData(null, "No user \"bob\".", "lock", "bob")]
    [InlineData(null, "No user \"bob\".", "sessions", "bob")]
    [InlineData("pw", "No user \"bob\".", "password", "bob")]
    [InlineData("", "The password must have 1 to 256 characters.", "password", "alice")]
    [InlineData(null, "The user id must have 1 to 64 characters.", "unlock", "")]
    public async Task Bad_input_is_refused_with_a_message_and_changes_nothing(string? input, string message, params string[] arguments)
    {
        var (exit, output) = await ServerProcess.RunAsync(input, ["user", .. arguments, "--data-dir", _dir.Path]);

        Assert.Equal(2, exit);
        Assert.Contains(message, output, StringComparison.Ordinal);
        Assert.Equal(1000, Books.Number(Database, "SELECT point FROM users WHERE userid = 'alice'"));
        // Signing in with the first password shows that neither the password nor the lock has
        // changed.
        Assert.Equal("success", (await SignInAsync("alice-pw")).Code);
    }

    [Fact]
    public async Task A_tool_on_a_data_dir_without_books_says_so_and_makes_none()
    {
        using var empty = new TempDirectory();

        var (exit, output) = await ServerProcess.RunAsync(null, "user", "list", "--data-dir", empty.Path);

        Assert.Equal(2, exit);
        Assert.Contains("No database at", output, StringComparison.Ordinal);
        // SQLite can create a missing file when it opens one, so the refusal must also leave the
        // directory without a database.
        Assert.False(File.Exists(Path.Combine(empty.Path, "korvane.db")));
    }

    private string Database => Path.Combine(_dir.Path, "korvane.db");

    /// <summary>
    /// Returns the reply whatever its code, so a test can check for a refusal as well as for
    /// success.
    /// </summary>
    private Task<WebReply> SignInAsync(string password) =>
        WebReply.PostAsync(_http, "authenticateUser/", ("userid", "alice"), ("password", password), ("device_id", "test-device"));

    /// <summary>Runs "user ..." on the test's data dir; returns its output, and throws unless it succeeds.</summary>
    private async Task<string> User(string? input, params string[] arguments)
    {
        var (exit, output) = await ServerProcess.RunAsync(input, ["user", .. arguments, "--data-dir", _dir.Path]);
        Assert.True(exit == 0, output);
        return output;
    }
}
