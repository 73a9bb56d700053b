using Korvane.Engine.Platform;
using Microsoft.Data.Sqlite;

namespace Korvane.Client.Platform;

/// <summary>
/// The persistent key-value store in one SQLite file. Every write is its own committed transaction (WAL,
/// synchronous=FULL), so a crash keeps the last write that returned. A write SQLite refuses throws
/// <see cref="SqliteException"/>.
/// </summary>
public sealed class SqliteKeyValueStore : IKeyValueStore, IDisposable
{
    /// <summary>The store's file name inside the data directory.</summary>
    public const string FileName = "store.db";

    private const string TextKind = "text";
    private const string IntKind = "int";

    private readonly SqliteConnection _connection;
    private readonly Lock _gate = new();

    /// <summary>Opens (or creates) the store file at <paramref name="path"/>.</summary>
    public SqliteKeyValueStore(string path)
        : this(path, busyTimeoutSeconds: 30)
    {
    }

    /// <param name="busyTimeoutSeconds">How long a write waits for another process that holds the file.</param>
    internal SqliteKeyValueStore(string path, int busyTimeoutSeconds)
    {
        var connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
            DefaultTimeout = busyTimeoutSeconds,
        }.ToString();
        _connection = new SqliteConnection(connectionString);
        try
        {
            _connection.Open();
            // secure_delete: an entry's old bytes are zeroed, not left in free pages of the file.
            Execute("PRAGMA journal_mode=WAL; PRAGMA synchronous=FULL; PRAGMA secure_delete=ON;");
            Execute("""
                CREATE TABLE IF NOT EXISTS entries (
                    key TEXT PRIMARY KEY NOT NULL,
                    kind TEXT NOT NULL CHECK (kind IN ('text', 'int')),
                    value NOT NULL
                )
                """);
        }
        catch
        {
            _connection.Dispose();
            throw;
        }
    }

    public bool HasKey(string key) => Find(key) is not null;

    /// <summary>The text under <paramref name="key"/>; "" when absent or not a text entry.</summary>
    public string GetString(string key) =>
        Find(key) is (TextKind, string value) ? value : "";

    /// <summary>The integer under <paramref name="key"/>; 0 when absent or not an integer entry.</summary>
    public int GetInt(string key) =>
        Find(key) is (IntKind, long value) ? (int)value : 0;

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Upsert(key, TextKind, value);
    }

    public void SetInt(string key, int value) => Upsert(key, IntKind, (long)value);

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            using var command = _connection.CreateCommand();
            command.CommandText = "DELETE FROM entries WHERE key = $key";
            command.Parameters.AddWithValue("$key", key);
            command.ExecuteNonQuery();
            ForgetDeleted();
        }
    }

    public void DeleteAll()
    {
        lock (_gate)
        {
            Execute("DELETE FROM entries");
            ForgetDeleted();
        }
    }

    /// <summary>Closes the file; the last connection's close folds the WAL back into it.</summary>
    public void Dispose() => _connection.Dispose();

    private (string Kind, object Value)? Find(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            using var command = _connection.CreateCommand();
            command.CommandText = "SELECT kind, value FROM entries WHERE key = $key";
            command.Parameters.AddWithValue("$key", key);
            using var reader = command.ExecuteReader();
            return reader.Read() ? (reader.GetString(0), reader.GetValue(1)) : null;
        }
    }

    private void Upsert(string key, string kind, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            using var command = _connection.CreateCommand();
            command.CommandText = """
                INSERT INTO entries (key, kind, value) VALUES ($key, $kind, $value)
                ON CONFLICT (key) DO UPDATE SET kind = excluded.kind, value = excluded.value
                """;
            command.Parameters.AddWithValue("$key", key);
            command.Parameters.AddWithValue("$kind", kind);
            command.Parameters.AddWithValue("$value", value);
            command.ExecuteNonQuery();
        }
    }

    // Deletes are rare (logging out, the move of an old plain password): the write-ahead log, which still holds
    // the deleted texts' earlier pages, is folded into the file and emptied, so they leave the disk now.
    private void ForgetDeleted() => Execute("PRAGMA wal_checkpoint(TRUNCATE)");

    private void Execute(string sql)
    {
        using var command = _connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }
}
