using System.Collections.Concurrent;
using Microsoft.Data.Sqlite;

namespace Korvane.Server.Storage;

/// <summary>
/// The one writer of the SQLite file: a thread of its own on a connection it keeps open. The writes that queue up
/// while one transaction commits go together in the next, so one durable flush of the WAL commits them all; each
/// runs in a savepoint of its own, so a write that fails leaves the others of its transaction alone.
/// </summary>
internal sealed class SqliteWriter : IDisposable
{
    /// <summary>Enough to share a flush among all the writes a busy server has waiting, few enough to keep one short.</summary>
    private const int MaxBatch = 256;

    private readonly BlockingCollection<QueuedWrite> _queue = new();
    private readonly SqliteConnection _connection;
    private readonly Thread _thread;

    public SqliteWriter(SqliteConnection connection)
    {
        _connection = connection;
        _thread = new Thread(Run) { IsBackground = true, Name = "SQLite writer" };
        _thread.Start();
    }

    /// <summary>Queues <paramref name="work"/>; its task ends once the transaction that ran it is durable.</summary>
    public async Task<T> WriteAsync<T>(Func<SqliteConnection, SqliteTransaction, T> work, CancellationToken cancellationToken)
    {
        var write = new QueuedWrite((connection, transaction) => work(connection, transaction), cancellationToken);
        _queue.Add(write, cancellationToken);
        return (T)(await write.Done.ConfigureAwait(false))!;
    }

    private void Run()
    {
        var batch = new List<QueuedWrite>();
        foreach (var first in _queue.GetConsumingEnumerable())
        {
            batch.Add(first);
            while (batch.Count < MaxBatch && _queue.TryTake(out var next))
            {
                batch.Add(next);
            }

            var error = Commit(batch);
            foreach (var write in batch)
            {
                write.Settle(error);
            }

            batch.Clear();
        }
    }

    private Exception? Commit(List<QueuedWrite> batch)
    {
        try
        {
            using var transaction = _connection.BeginTransaction(deferred: false);
            foreach (var write in batch)
            {
                write.Run(_connection, transaction);
            }

            transaction.Commit();
            return null;
        }
        catch (Exception error)
        {
            // The transaction is rolled back: nothing of the batch is in the books.
            return error;
        }
    }

    /// <summary>Lets the queued writes finish, then closes the connection.</summary>
    public void Dispose()
    {
        _queue.CompleteAdding();
        _thread.Join();
        _queue.Dispose();
        _connection.Dispose();
    }
}
