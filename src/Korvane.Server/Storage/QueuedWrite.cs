using Microsoft.Data.Sqlite;

namespace Korvane.Server.Storage;

/// <summary>
/// One write waiting for the SQLite writer: it runs in a savepoint of the batch's transaction, so a write that
/// throws takes back only its own changes, and it is told its result only once the batch's commit is durable.
/// </summary>
internal sealed class QueuedWrite
{
    private const string Savepoint = "write";

    private readonly Func<SqliteConnection, SqliteTransaction, object?> _work;
    private readonly CancellationToken _cancellationToken;
    private readonly TaskCompletionSource<object?> _done = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private object? _result;
    private Exception? _error;

    public QueuedWrite(Func<SqliteConnection, SqliteTransaction, object?> work, CancellationToken cancellationToken)
    {
        _work = work;
        _cancellationToken = cancellationToken;
    }

    public Task<object?> Done => _done.Task;

    /// <summary>Runs the work in the batch; an error of the savepoint itself ends the batch.</summary>
    public void Run(SqliteConnection connection, SqliteTransaction transaction)
    {
        if (_cancellationToken.IsCancellationRequested)
        {
            _error = new OperationCanceledException(_cancellationToken);
            return;
        }

        transaction.Save(Savepoint);
        try
        {
            _result = _work(connection, transaction);
        }
        catch (Exception error)
        {
            _error = error;
            transaction.Rollback(Savepoint);
        }

        transaction.Release(Savepoint);
    }

    /// <summary>Tells the caller: its own result or error once the batch committed, or the batch's error.</summary>
    public void Settle(Exception? batchError)
    {
        if ((batchError ?? _error) is { } error)
        {
            _done.SetException(error);
        }
        else
        {
            _done.SetResult(_result);
        }
    }
}
