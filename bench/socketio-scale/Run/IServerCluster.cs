using Korvane.Bench.SocketIoScale.Players;

namespace Korvane.Bench.SocketIoScale.Run;

/// <summary>One server instance of a cluster: its process, its Socket.IO port and the certificate its clients pin.</summary>
internal sealed record ServerInstance(int Pid, int Port, string CertificatePath);

/// <summary>When a draw opened and when it ends (CLOCK_REALTIME, ms): the instants its announcements are due.</summary>
internal sealed record DrawTimes(long OpensMs, long EndsMs);

/// <summary>Server instances on one Redis (and, for ours, one PostgreSQL), and where the draws they run are recorded.</summary>
internal interface IServerCluster : IAsyncDisposable
{
    string Name { get; }

    IReadOnlyList<ServerInstance> Instances { get; }

    /// <summary>The last draw opened so far, or null before the first.</summary>
    Task<long?> LatestDrawAsync();

    /// <summary>That draw's times, or null while it has not opened.</summary>
    Task<DrawTimes?> DrawAsync(long slot);

    /// <summary>
    /// When instance <paramref name="instance"/> began its room broadcast of that announcement (CLOCK_REALTIME, us), or
    /// null where the server stamps no sends (<paramref name="seconds"/> counts for Timer only).
    /// </summary>
    long? SentMicros(int instance, long slot, AnnouncementKind kind, int seconds);

    /// <summary>Every instance's flush histogram so far, summed; null where the server keeps none.</summary>
    Task<FlushHistogram?> ScrapeFlushesAsync();
}
