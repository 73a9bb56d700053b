namespace Korvane.SocketIo;

/// <summary>
/// A frame's watch on its flushes: a timed broadcast (<see cref="SocketIoNamespace.EmitToRoomTimed"/>) marks its
/// frame before handing it to any session, and each transport tells the frame once its bytes are flushed to a
/// client's connection.
/// </summary>
public sealed partial class EngineIoFrame
{
    /// <summary>Flush times are real time, whatever clock the heartbeats run on.</summary>
    internal static readonly TimeProvider FlushClock = TimeProvider.System;

    private long _watchedSince;
    private Action<TimeSpan>? _flushed;

    /// <summary>Whether a broadcast waits to hear of this frame's flushes.</summary>
    internal bool IsWatched => _flushed is not null;

    /// <summary>Before the frame is shared: each flush tells <paramref name="flushed"/> the time since <paramref name="since"/> (a timestamp of <see cref="FlushClock"/>).</summary>
    internal void WatchFlushes(long since, Action<TimeSpan> flushed)
    {
        _watchedSince = since;
        _flushed = flushed;
    }

    /// <summary>After a transport's write of this frame to one client has been flushed.</summary>
    internal void Flushed() => _flushed?.Invoke(FlushClock.GetElapsedTime(_watchedSince));

    /// <summary>Keeps <paramref name="frame"/> in <paramref name="watched"/> when it is watched, to be told of its flush with the rest of a body.</summary>
    internal static void KeepIfWatched(List<EngineIoFrame> watched, EngineIoFrame frame)
    {
        if (frame.IsWatched)
        {
            watched.Add(frame);
        }
    }

    /// <summary>The body that held <paramref name="watched"/> was flushed: tells each of them, and empties the list.</summary>
    internal static void Flushed(List<EngineIoFrame> watched)
    {
        foreach (var frame in watched)
        {
            frame.Flushed();
        }

        watched.Clear();
    }
}
