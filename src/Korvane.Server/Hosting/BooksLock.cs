namespace Korvane.Server.Hosting;

/// <summary>
/// The books on SQLite belong to one server process: it holds an exclusive lock on <see cref="FileName"/> in the data
/// dir as long as it runs, and a second server on the same data dir is refused before it opens the database (both
/// would run the draws). The system lets the lock go when the process ends, however it ends, so a crash leaves no
/// stale lock. The command-line tools take no lock: their writes go through SQLite's own locking beside a server.
/// </summary>
internal sealed class BooksLock : IDisposable
{
    public const string FileName = "korvane.lock";

    private readonly FileStream _file;

    private BooksLock(FileStream file) => _file = file;

    /// <summary>Takes the lock, or throws an <see cref="IOException"/> that says another server holds it.</summary>
    public static BooksLock Take(string dataDir)
    {
        var path = Path.Combine(dataDir, FileName);
        var options = new FileStreamOptions { Mode = FileMode.OpenOrCreate, Access = FileAccess.ReadWrite, Share = FileShare.None };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        }

        try
        {
            return new BooksLock(new FileStream(path, options));
        }
        catch (IOException error)
        {
            throw new IOException(
                $"Another server process runs on the books in {dataDir} (it holds {path}): stop it first, or give this server a data dir of its own. ({error.Message})",
                error);
        }
    }

    public void Dispose() => _file.Dispose();
}
