using Korvane.Server.Storage;
using Korvane.Server.Tests.Support;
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
}
