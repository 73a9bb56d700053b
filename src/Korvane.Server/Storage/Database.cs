using Microsoft.Data.Sqlite;

namespace Korvane.Server.Storage;

/// <summary>
/// The SQLite file in WAL mode. Reads run on their own connections side by side; writes go one at a time
/// through <see cref="WriteAsync{T}"/> or <see cref="Write{T}"/>, each in one immediate transaction, so a
/// change is either committed whole or not at all.
/// </summary>
public sealed class Database : IDisposable
{
    private readonly string _connectionString;
    private readonly SemaphoreSlim _writeGate = new(1, 1);

    private Database(string path)
    {
        Path = path;
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
    }

    /// <summary>The database file.</summary>
    public string Path { get; }

    /// <summary>Opens (and on first use creates, readable by its owner only) the database file and its tables.</summary>
    public static Database Open(string path)
    {
        CreateOwnerOnly(path);
        var database = new Database(path);
        using var connection = database.OpenConnection();
        using (var wal = connection.CreateCommand())
        {
            // WAL persists in the file; readers never block the single writer.
            wal.CommandText = "PRAGMA journal_mode=WAL;";
            wal.ExecuteNonQuery();
        }

        using var create = connection.CreateCommand();
        create.CommandText = Schema.Create;
        create.ExecuteNonQuery();
        return database;
    }

    /// <summary>
    /// SQLite would make a new file readable by everyone less the umask, and gives the -wal and -shm files the
    /// mode of the database file; an empty file made owner-only first keeps all three to the owner.
    /// </summary>
    private static void CreateOwnerOnly(string path)
    {
        if (OperatingSystem.IsWindows() || File.Exists(path))
        {
            return;
        }

        using var file = new FileStream(path, new FileStreamOptions
        {
            Mode = FileMode.OpenOrCreate,
            Access = FileAccess.Write,
            UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite,
        });
    }

    /// <summary>A connection for reading; the caller disposes it.</summary>
    public SqliteConnection OpenConnection()
    {
        var connection = new SqliteConnection(_connectionString);
        connection.Open();
        using var pragmas = connection.CreateCommand();
        // FULL makes every commit durable before the reply that reports it goes out.
        pragmas.CommandText = "PRAGMA synchronous=FULL; PRAGMA foreign_keys=ON; PRAGMA busy_timeout=30000;";
        pragmas.ExecuteNonQuery();
        return connection;
    }

    /// <summary>Runs <paramref name="work"/> in one write transaction; it commits when work returns normally.</summary>
    public async Task<T> WriteAsync<T>(Func<SqliteConnection, SqliteTransaction, T> work, CancellationToken cancellationToken = default)
    {
        await _writeGate.WaitAsync(cancellationToken).ConfigureAwait(false);
        try
        {
            return RunTransaction(work);
        }
        finally
        {
            _writeGate.Release();
        }
    }

    /// <summary>The blocking form of <see cref="WriteAsync{T}"/>, for timer callbacks and the command line.</summary>
    public T Write<T>(Func<SqliteConnection, SqliteTransaction, T> work)
    {
        _writeGate.Wait();
        try
        {
            return RunTransaction(work);
        }
        finally
        {
            _writeGate.Release();
        }
    }

    private T RunTransaction<T>(Func<SqliteConnection, SqliteTransaction, T> work)
    {
        using var connection = OpenConnection();
        using var transaction = connection.BeginTransaction(deferred: false);
        var result = work(connection, transaction);
        transaction.Commit();
        return result;
    }

    public void Dispose()
    {
        _writeGate.Dispose();
        // Pooled connections keep the -wal and -shm files open; closing them lets SQLite checkpoint.
        SqliteConnection.ClearAllPools();
    }
}
