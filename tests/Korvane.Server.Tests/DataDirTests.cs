using Korvane.Server.Storage;
using Microsoft.Extensions.Logging;

namespace Korvane.Server.Tests;

/// <summary>Who may read what the server keeps: the database holds password hashes and balances.</summary>
public sealed class DataDirTests
{
    [Fact]
    public async Task A_new_database_and_its_wal_and_shm_files_are_for_the_owner_only()
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        await using var server = await TestServer.StartAsync();

        // A reader in WAL mode keeps both side files (another test clearing the shared pools may have closed the server's).
        using var reader = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={server.DatabaseFile};Pooling=False");
        reader.Open();
        Assert.True(Books.Number(reader, "SELECT COUNT(*) FROM users") > 0);
        foreach (var suffix in new[] { "", "-wal", "-shm" })
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(server.DatabaseFile + suffix));
        }
    }

    [Theory]
    [InlineData(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, false)]
    [InlineData(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute | UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute, true)]
    [InlineData(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute | UnixFileMode.OtherExecute, true)]
    public async Task The_start_warns_when_other_users_can_get_into_the_data_dir(UnixFileMode mode, bool warns)
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        using var dir = new TempDirectory();
        File.SetUnixFileMode(dir.Path, mode);
        var log = new LogRecorder();

        await using var server = await TestServer.StartAsync(dataDir: dir.Path, loggers: log);

        Assert.Equal(warns, log.Entries.Any(entry => entry.Level == LogLevel.Warning && entry.Message.Contains(dir.Path, StringComparison.Ordinal)));
    }

    [Fact]
    public async Task A_relative_data_dir_is_taken_from_the_current_folder_by_the_server_and_by_user_add()
    {
        using var work = new TempDirectory();
        var dataDir = Path.Combine(work.Path, "d1");

        using (var server = await ServerProcess.StartAsync(new Dictionary<string, string>(), work.Path, "--data-dir", "d1", "--web-port", "0", "--socket-port", "0"))
        {
            Assert.Contains("Database: " + SqliteDatabase.PathIn(dataDir), server.Output, StringComparison.Ordinal);
            Assert.True(File.Exists(Path.Combine(dataDir, "cert.pem")));
        }

        var (exit, output) = await ServerProcess.RunAsync("carol-pw", new Dictionary<string, string>(), work.Path, "user", "add", "--data-dir", "d1", "--userid", "carol", "--points", "5");
        Assert.True(exit == 0, output);
        Assert.Contains("in " + SqliteDatabase.PathIn(dataDir), output, StringComparison.Ordinal);
        Assert.Equal(5, Books.Number(SqliteDatabase.PathIn(dataDir), "SELECT point FROM users WHERE userid = 'carol'"));
    }

    [Fact]
    public async Task A_second_server_on_the_same_data_dir_is_refused_while_user_add_and_verify_still_work_beside_the_first()
    {
        using var dir = new TempDirectory();
        var serverArgs = new[] { "--data-dir", dir.Path, "--web-port", "0", "--socket-port", "0" };
        using var first = await ServerProcess.StartAsync(serverArgs);

        var (refused, refusal) = await ServerProcess.RunAsync(null, serverArgs);
        var (added, addOutput) = await ServerProcess.RunAsync("carol-pw", "user", "add", "--data-dir", dir.Path, "--userid", "carol", "--points", "5");
        var (verified, verifyOutput) = await ServerProcess.RunAsync(null, "verify", "--data-dir", dir.Path);

        Assert.Equal(1, refused);
        Assert.Contains($"Another server process runs on the books in {dir.Path}", refusal, StringComparison.Ordinal);
        Assert.DoesNotContain("Unhandled exception", refusal, StringComparison.Ordinal);
        Assert.True(added == 0, addOutput);
        Assert.True(verified == 0, verifyOutput);

        // The first runs on, alone: one draw open, and the user the tool added signs in there.
        Assert.Equal(1, Books.Number(SqliteDatabase.PathIn(dir.Path), "SELECT COUNT(*) FROM draws WHERE state = 'open'"));
        using var http = PinnedHttp.Create(ServerProcess.Certificate(dir.Path), first.WebServiceAddress);
        Assert.Equal("success", (await WebReply.PostAsync(http, "authenticateUser/", ("userid", "carol"), ("password", "carol-pw"), ("device_id", "d"))).Code);
    }

    [Fact]
    public async Task The_lock_on_the_books_is_the_owner_s_and_goes_with_the_server_that_held_it()
    {
        using var dir = new TempDirectory();
        await using (await TestServer.StartAsync(dataDir: dir.Path))
        {
            await Assert.ThrowsAsync<IOException>(() => TestServer.StartAsync(dataDir: dir.Path));
            if (!OperatingSystem.IsWindows())
            {
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(dir.File(Hosting.BooksLock.FileName)));
            }
        }

        await using var next = await TestServer.StartAsync(dataDir: dir.Path);
        Assert.NotNull(next.Host.Schedule.Current);
    }
}
