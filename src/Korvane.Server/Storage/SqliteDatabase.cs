using System.Data.Common;
using Korvane.Server.Accounts;
using Korvane.Server.Game;
using Microsoft.Data.Sqlite;

namespace Korvane.Server.Storage;

/// <summary>
/// The SQLite file in WAL mode, used by one process: reads run side by side, and writes go one at a time through
/// the <see cref="SqliteWriter"/>, in immediate transactions, so a write transaction needs no row locks and the
/// draws are always this process's to run.
/// </summary>
public sealed class SqliteDatabase : Database
{
    /// <summary>The file's name in the data dir.</summary>
    public const string FileName = "korvane.db";

    private readonly string _connectionString;
    private readonly SqliteWriter _writer;
    private readonly SqliteBets _bets;

    private SqliteDatabase(string path)
    {
        Path = path;
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
        var connection = (SqliteConnection)OpenConnection();
        // WAL persists in the file; readers never block the single writer.
        connection.Execute("PRAGMA journal_mode=WAL;", null);
        _bets = new SqliteBets(connection);
        _writer = new SqliteWriter(connection);
    }

    /// <summary>The database file.</summary>
    public string Path { get; }

    public override string Location => Path;

    internal override string LockRows => "";

    // The one writer runs bets and the draws' changes one after another.
    internal override void HoldBetsOff(DbConnection connection, DbTransaction transaction, long slotId)
    {
    }

    // Deferred: a plain BEGIN, which in WAL reads one snapshot and, unlike the default BEGIN IMMEDIATE, takes no
    // write lock that would make the server's writer wait.
    internal override DbTransaction BeginSnapshot(DbConnection connection) => ((SqliteConnection)connection).BeginTransaction(deferred: true);

    /// <summary>Where the books are in <paramref name="dataDir"/> when they are kept on SQLite.</summary>
    public static string PathIn(string dataDir) => System.IO.Path.Combine(dataDir, FileName);

    /// <summary>Opens (and on first use creates, readable by its owner only) the database file and its tables.</summary>
    public static SqliteDatabase Open(string path)
    {
        CreateOwnerOnly(path);
        var database = new SqliteDatabase(path);
        try
        {
            Migrations.Apply(database, "Sqlite", prelude: null);
            return database;
        }
        catch
        {
            database.Dispose();
            throw;
        }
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

    public override DbConnection OpenConnection()
    {
        var connection = new SqliteConnection(_connectionString);
        connection.Open();
        // FULL makes every commit durable before the reply that reports it goes out.
        connection.Execute("PRAGMA synchronous=FULL; PRAGMA foreign_keys=ON; PRAGMA busy_timeout=30000;", null);
        return connection;
    }

    // A file on this machine: opening it does not wait on a network.
    public override ValueTask<DbConnection> OpenConnectionAsync(CancellationToken cancellationToken) => ValueTask.FromResult(OpenConnection());

    protected override Task<T> WriteCoreAsync<T>(Func<DbConnection, DbTransaction, T> work, CancellationToken cancellationToken) =>
        _writer.WriteAsync(work, cancellationToken);

    protected override T WriteCore<T>(Func<DbConnection, DbTransaction, T> work) => _writer.WriteAsync(work, CancellationToken.None).GetAwaiter().GetResult();

    private protected override Task<BetOutcome> PlaceBetCoreAsync(BetSlip slip, SessionCheck? session, TimeProvider time, CancellationToken cancellationToken) =>
        _writer.WriteAsync((_, transaction) => _bets.Place(transaction, slip, session, time.GetUtcNow().ToUnixTimeMilliseconds()), cancellationToken);

    public override IDrawLease CreateDrawLease() => new SoleLease();

    public override void Dispose()
    {
        _writer.Dispose();
        _bets.Dispose();
        // Pooled connections keep the -wal and -shm files open; closing them lets SQLite checkpoint.
        SqliteConnection.ClearAllPools();
    }
}
