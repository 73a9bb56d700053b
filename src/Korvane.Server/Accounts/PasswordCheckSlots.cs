namespace Korvane.Server.Accounts;

/// <summary>
/// Bounds the sign-in checks (each a password hash, the costly part) that run at once, so a flood queues for the
/// processors instead of slowing every hash under way. Checks from addresses that failed nothing lately go first:
/// they take a free slot ahead of any queued check from the others, and one slot is kept for them alone.
/// </summary>
public sealed class PasswordCheckSlots
{
    private readonly int _othersMax;
    private readonly Lock _gate = new();
    private readonly Queue<TaskCompletionSource<Slot>> _cleanWaiting = new();
    private readonly Queue<TaskCompletionSource<Slot>> _othersWaiting = new();
    private int _busy;

    /// <param name="othersMax">Checks at once from addresses that keep failing; clean ones have one slot more.</param>
    public PasswordCheckSlots(int othersMax)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(othersMax, 1);
        _othersMax = othersMax;
    }

    /// <summary>A slot to check in; dispose it when the check is done. Waits in its lane while none is free.</summary>
    public async Task<Slot> TakeAsync(bool clean, CancellationToken cancellationToken)
    {
        TaskCompletionSource<Slot> waiter;
        lock (_gate)
        {
            if (_busy < Limit(clean))
            {
                _busy++;
                return new Slot(this);
            }

            waiter = new TaskCompletionSource<Slot>(TaskCreationOptions.RunContinuationsAsynchronously);
            (clean ? _cleanWaiting : _othersWaiting).Enqueue(waiter);
        }

        // A cancelled waiter stays queued and is skipped when its turn comes.
        using (cancellationToken.Register(() => waiter.TrySetCanceled(cancellationToken)))
        {
            return await waiter.Task.ConfigureAwait(false);
        }
    }

    private int Limit(bool clean) => clean ? _othersMax + 1 : _othersMax;

    private void Release()
    {
        lock (_gate)
        {
            _busy--;
            _ = Hand(_cleanWaiting, clean: true) || Hand(_othersWaiting, clean: false);
        }
    }

    /// <summary>Gives a free slot to the first live waiter of that lane; false when there is none or no slot.</summary>
    private bool Hand(Queue<TaskCompletionSource<Slot>> waiting, bool clean)
    {
        while (_busy < Limit(clean) && waiting.TryDequeue(out var waiter))
        {
            if (waiter.TrySetResult(new Slot(this)))
            {
                _busy++;
                return true;
            }
        }

        return false;
    }

    /// <summary>One check's slot, freed once.</summary>
    public sealed class Slot : IDisposable
    {
        private PasswordCheckSlots? _owner;

        internal Slot(PasswordCheckSlots owner) => _owner = owner;

        public void Dispose() => Interlocked.Exchange(ref _owner, null)?.Release();
    }
}
