/*
 * Tests OperatorStore directly on a SQLite file in a temporary directory, without a server. The
 * constructor opens the database and adds the operator "ops"; a fake clock, shared with the store,
 * stands still until a test advances it, so a limit of 30 minutes can be met to the second. A test
 * signs in for a credential, does something to the session or the clock, and asks FindAsync whose
 * session it is, with null for none.
 */
using Korvane.Server.Accounts;
using Korvane.Server.Storage;
using Microsoft.Extensions.Time.Testing;

namespace Korvane.Server.Tests;

/// <summary>How long an operator's session lives on the books: idle expiry, use, sign-out and a new password.</summary>
public sealed class OperatorSessionTests : IDisposable
{
    private static readonly TimeSpan Idle = TimeSpan.FromMinutes(30);

    private readonly TempDirectory _dir = new();
    private readonly FakeTimeProvider _time = new(TestServer.Start);
    private readonly Database _database;
    private readonly OperatorStore _operators;

    public OperatorSessionTests()
    {
        _database = SqliteDatabase.Open(SqliteDatabase.PathIn(_dir.Path));
        _operators = new OperatorStore(_database, _time, Idle);
        // Set returns true for a name new to the books and false when it replaces the password of
        // one already there, as the last case of the session test expects.
        Assert.True(_operators.Set("ops", "operator-pw-0123"));
    }

    public void Dispose()
    {
        // The database is closed before the directory that holds its file is deleted.
        _database.Dispose();
        _dir.Dispose();
    }

    [Theory]
    [InlineData("idle just under the limit", true)]
    [InlineData("idle the limit", false)]
    [InlineData("used every 20 minutes for an hour", true)]
    [InlineData("signed out", false)]
    [InlineData("password set again", false)]
    public async Task A_session_lives_while_it_is_used_and_ends_when_idle_signed_out_or_its_password_changes(string what, bool lives)
    {
        var credential = (await _operators.SignInAsync("ops", "operator-pw-0123", default))!;

        switch (what)
        {
            case "idle just under the limit":
                _time.Advance(Idle - TimeSpan.FromSeconds(1));
                break;
            case "idle the limit":
                // The limit itself is already too long: 29 min 59 s passes, 30 min does not.
                _time.Advance(Idle);
                break;
            case "used every 20 minutes for an hour":
                for (var i = 0; i < 3; i++)
                {
                    // The hour is twice the idle limit, but no gap exceeds 20 minutes. The session
                    // lasts because FindAsync counts as use and restarts the idle time.
                    _time.Advance(TimeSpan.FromMinutes(20));
                    Assert.Equal("ops", await _operators.FindAsync(credential, default));
                }

                break;
            case "signed out":
                await _operators.EndAsync(credential, default);
                break;
            default:
                // Setting the password anew ends the sessions opened with the old one.
                Assert.False(_operators.Set("ops", "another-pw-4567"));
                break;
        }

        Assert.Equal(lives ? "ops" : null, await _operators.FindAsync(credential, default));
    }

    [Theory]
    [InlineData("ops", "wrong-password")]
    [InlineData("nobody", "operator-pw-0123")]
    public async Task A_wrong_password_or_name_opens_no_session_and_the_books_keep_only_hashes(string name, string password)
    {
        Assert.Null(await _operators.SignInAsync(name, password, default));
        // A real sign-in puts a session on the books; without it the count below would be 0 for
        // want of rows.
        var credential = (await _operators.SignInAsync("ops", "operator-pw-0123", default))!;

        Assert.Equal(0, Books.Number(SqliteDatabase.PathIn(_dir.Path), $"SELECT COUNT(*) FROM operator_sessions WHERE session_hash = '{credential}'"));
        Assert.Equal(0, Books.Number(SqliteDatabase.PathIn(_dir.Path), "SELECT COUNT(*) FROM operators WHERE password_hash LIKE '%operator-pw%'"));
    }
}
