namespace Korvane.SocketIo;

/// <summary>
/// The same frames for many sessions: queued on each session in turn on the calling thread, so that every session
/// gets broadcasts in the order they were made, then sent in slices of sessions, one thread-pool work item a slice,
/// whose worker writes each session's websocket itself (<see cref="IEngineIoTransport.SendHere"/>). A broadcast
/// costs a work item a slice rather than one a session.
/// </summary>
internal sealed class EngineIoBroadcast(IReadOnlyList<EngineIoFrame> frames, int sessions)
{
    /// <summary>Sessions one worker sends to: enough to outweigh its work item, few enough that slices run side by side.</summary>
    private const int SliceSize = 128;

    private IEngineIoTransport[]? _toStart;
    private int _count;

    /// <summary>Queues the frames on <paramref name="session"/> (false when it is closed or was dropped for falling behind).</summary>
    public bool Add(EngineIoSession session)
    {
        if (!session.Enqueue(frames, out var toStart))
        {
            return false;
        }

        if (toStart is not null)
        {
            _toStart ??= new IEngineIoTransport[Math.Max(sessions, 1)];
            if (_count == _toStart.Length)
            {
                Array.Resize(ref _toStart, _count * 2);
            }

            _toStart[_count++] = toStart;
        }

        return true;
    }

    /// <summary>After the last <see cref="Add"/>: sets off the sending of every session that needs it.</summary>
    public void Start()
    {
        for (var from = 0; from < _count; from += SliceSize)
        {
            ThreadPool.UnsafeQueueUserWorkItem(new Slice(_toStart!, from, Math.Min(from + SliceSize, _count)), preferLocal: false);
        }
    }

    private sealed class Slice(IEngineIoTransport[] transports, int from, int to) : IThreadPoolWorkItem
    {
        public void Execute()
        {
            for (var i = from; i < to; i++)
            {
                transports[i].SendHere();
            }
        }
    }
}
