using System.Data.Common;
using Korvane.Server.Accounts;
using Korvane.Server.Game;
using Korvane.Server.Metrics;

namespace Korvane.Server.Storage;

/// <summary>
/// The books, on SQLite (the default, one file in the data dir) or on PostgreSQL (the setting
/// <c>Korvane:Database</c>). Reads run on their own connections side by side; every write goes through
/// <see cref="WriteAsync{T}"/> or <see cref="Write{T}"/>, in one transaction, so a change is either committed
/// whole or not at all. The stores' SQL is the same on both; the row-lock clauses are empty on SQLite, whose
/// writers already go one at a time. A bet, the busiest write, takes each engine's own quickest path
/// (<see cref="PlaceBetAsync"/>).
/// </summary>
public abstract class Database : IDisposable
{
    /// <summary>
    /// Opens the books, and brings their tables up to date: on the PostgreSQL server that
    /// <paramref name="connectionString"/> names, or without one in the SQLite file in <paramref name="dataDir"/>.
    /// </summary>
    public static Database Open(string? connectionString, string dataDir) =>
        string.IsNullOrWhiteSpace(connectionString)
            ? SqliteDatabase.Open(SqliteDatabase.PathIn(dataDir))
            : PostgresDatabase.Open(connectionString);

    /// <summary>Where the books are, for the log: a file, or a server and database (never a password).</summary>
    public abstract string Location { get; }

    /// <summary>Appended to a SELECT that reads rows the transaction will change: other writers wait.</summary>
    internal abstract string LockRows { get; }

    /// <summary>
    /// Makes the transaction wait for the bets under way on the draw and holds new ones off until it ends, so what it
    /// changes of the draw (its close, its state) is what every later bet sees, and what it reads of the draw's bets
    /// is all of them. Taken before any user's row, as a bet takes it.
    /// </summary>
    internal abstract void HoldBetsOff(DbConnection connection, DbTransaction transaction, long slotId);

    /// <summary>A connection for reading; the caller disposes it.</summary>
    public abstract DbConnection OpenConnection();

    /// <summary>The same without blocking a thread while a network connection opens (PostgreSQL).</summary>
    public abstract ValueTask<DbConnection> OpenConnectionAsync(CancellationToken cancellationToken);

    /// <summary>
    /// A read-only transaction on <paramref name="connection"/> that sees the books as they were at its first read,
    /// and holds up no writer.
    /// </summary>
    internal abstract DbTransaction BeginSnapshot(DbConnection connection);

    /// <summary>Where the time of each write transaction goes; none by default.</summary>
    internal ServerMetrics? Metrics { get; set; }

    /// <summary>Runs <paramref name="work"/> in one write transaction; it commits when work returns normally.</summary>
    public async Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, T> work, CancellationToken cancellationToken = default)
    {
        var started = Metrics is { TimesTransactions: true } ? ServerMetrics.StartTiming() : 0;
        var result = await WriteCoreAsync(work, cancellationToken).ConfigureAwait(false);
        Timed(started);
        return result;
    }

    /// <summary>The blocking form of <see cref="WriteAsync{T}"/>, for timer callbacks and the command line.</summary>
    public T Write<T>(Func<DbConnection, DbTransaction, T> work)
    {
        var started = Metrics is { TimesTransactions: true } ? ServerMetrics.StartTiming() : 0;
        var result = WriteCore(work);
        Timed(started);
        return result;
    }

    /// <summary>
    /// Takes a bet slip whole in a write transaction, or refuses it and changes nothing (see
    /// <see cref="BetStore.PlaceAsync"/>); the time of the bet is read once the transaction runs.
    /// </summary>
    internal async Task<BetOutcome> PlaceBetAsync(BetSlip slip, SessionCheck? session, TimeProvider time, CancellationToken cancellationToken)
    {
        var started = Metrics is { TimesTransactions: true } ? ServerMetrics.StartTiming() : 0;
        var outcome = await PlaceBetCoreAsync(slip, session, time, cancellationToken).ConfigureAwait(false);
        Timed(started);
        return outcome;
    }

    /// <summary>The engine's own <see cref="WriteAsync{T}"/>.</summary>
    protected abstract Task<T> WriteCoreAsync<T>(Func<DbConnection, DbTransaction, T> work, CancellationToken cancellationToken);

    /// <summary>The engine's own <see cref="Write{T}"/>.</summary>
    protected abstract T WriteCore<T>(Func<DbConnection, DbTransaction, T> work);

    /// <summary>The engine's own <see cref="PlaceBetAsync"/>.</summary>
    private protected abstract Task<BetOutcome> PlaceBetCoreAsync(BetSlip slip, SessionCheck? session, TimeProvider time, CancellationToken cancellationToken);

    private void Timed(long started)
    {
        if (started != 0)
        {
            Metrics?.Transaction(started);
        }
    }

    /// <summary>The right to run the draws, held by one instance at a time.</summary>
    public abstract IDrawLease CreateDrawLease();

    public abstract void Dispose();
}
