using System.Data.Common;
using Korvane.Server.Accounts;
using Korvane.Server.Game;
using Npgsql;

namespace Korvane.Server.Storage;

/// <summary>
/// The books on a PostgreSQL server that several server instances share. A write transaction runs at read
/// committed and locks the rows it reads to change (users before draws), so writers that touch the same user or
/// draw go one at a time, as on SQLite; one that loses a deadlock or serialization race is run again whole.
/// </summary>
public sealed class PostgresDatabase : Database
{
    /// <summary>The advisory lock key of the draw lease ("Korvane" in ASCII), held by the leader for as long as it runs the draws.</summary>
    internal const long LockKey = 0x4B6F7276616E65;

    /// <summary>The advisory lock key of migrations: another key than the lease's, so a second instance can start while the leader runs.</summary>
    internal const long MigrationLockKey = LockKey + 1;

    /// <summary>
    /// The first key of each draw's advisory lock, the second being its slot id (the two-key locks are apart from the
    /// one-key ones above): a bet holds it shared (place_bet, migration 0012), <see cref="HoldBetsOff"/> exclusively.
    /// </summary>
    internal const int DrawLockKey = 0x4B6F7276;

    private const int Attempts = 8;

    private readonly NpgsqlDataSource _source;
    private readonly string _leaseConnectionString;

    private PostgresDatabase(string connectionString)
    {
        var builder = new NpgsqlConnectionStringBuilder(connectionString);
        Location = $"PostgreSQL database \"{builder.Database}\" on {builder.Host}:{builder.Port}";
        // The books keep no session state on pooled connections, so a connection going back to the pool needs no
        // DISCARD ALL; that would also throw away the plans the bet function keeps in its session.
        builder.NoResetOnClose = true;
        // The queries every request runs (its session's row above all) are prepared on each pooled connection once
        // they have run a few times, so they are parsed and planned once there; a connection string may set its own.
        if (builder.MaxAutoPrepare == 0)
        {
            builder.MaxAutoPrepare = 16;
        }

        _source = NpgsqlDataSource.Create(builder);

        // The lease lives as long as its own session: no pool may keep that session (and the lock) after a close.
        _leaseConnectionString = new NpgsqlConnectionStringBuilder(connectionString) { Pooling = false, KeepAlive = 5 }.ConnectionString;
    }

    public override string Location { get; }

    internal override string LockRows => " FOR NO KEY UPDATE";

    internal override void HoldBetsOff(DbConnection connection, DbTransaction transaction, long slotId) =>
        connection.Execute($"SELECT pg_advisory_xact_lock({DrawLockKey}, (@s & 2147483647)::INTEGER)", transaction, ("@s", slotId));

    internal override DbTransaction BeginSnapshot(DbConnection connection) => connection.BeginTransaction(System.Data.IsolationLevel.RepeatableRead);

    /// <summary>Connects, and brings the tables up to date (instances starting together take turns).</summary>
    public static PostgresDatabase Open(string connectionString)
    {
        var database = new PostgresDatabase(connectionString);
        try
        {
            Migrations.Apply(database, "Postgres", $"SELECT pg_advisory_xact_lock({MigrationLockKey})");
            return database;
        }
        catch
        {
            database.Dispose();
            throw;
        }
    }

    public override DbConnection OpenConnection() => _source.OpenConnection();

    public override async ValueTask<DbConnection> OpenConnectionAsync(CancellationToken cancellationToken) =>
        await _source.OpenConnectionAsync(cancellationToken).ConfigureAwait(false);

    protected override Task<T> WriteCoreAsync<T>(Func<DbConnection, DbTransaction, T> work, CancellationToken cancellationToken)
    {
        cancellationToken.ThrowIfCancellationRequested();
        return Task.FromResult(WriteCore(work));
    }

    protected override T WriteCore<T>(Func<DbConnection, DbTransaction, T> work)
    {
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                using var connection = _source.OpenConnection();
                using var transaction = connection.BeginTransaction();
                var result = work(connection, transaction);
                transaction.Commit();
                return result;
            }
            catch (PostgresException error) when (MayRunAgain(error, attempt))
            {
                // Nothing of the failed attempt was committed; the work runs again on what is there now.
            }
        }
    }

    private protected override async Task<BetOutcome> PlaceBetCoreAsync(BetSlip slip, SessionCheck? session, TimeProvider time, CancellationToken cancellationToken)
    {
        for (var attempt = 1; ; attempt++)
        {
            cancellationToken.ThrowIfCancellationRequested();
            try
            {
                return await PostgresBets.PlaceAsync(_source, slip, session, time.GetUtcNow().ToUnixTimeMilliseconds()).ConfigureAwait(false);
            }
            catch (PostgresException error) when (MayRunAgain(error, attempt))
            {
                // As for a write: the bet's statement committed nothing.
            }
        }
    }

    private static bool MayRunAgain(PostgresException error, int attempt) =>
        attempt < Attempts && error.SqlState is PostgresErrorCodes.SerializationFailure or PostgresErrorCodes.DeadlockDetected;

    public override IDrawLease CreateDrawLease() => new AdvisoryLease(_leaseConnectionString);

    public override void Dispose() => _source.Dispose();
}
