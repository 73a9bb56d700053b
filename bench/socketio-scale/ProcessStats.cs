using System.Globalization;

namespace Korvane.Bench.SocketIoScale;

/// <summary>A process's resident memory and CPU time, read from /proc.</summary>
internal readonly record struct ProcessStats(long RssKib, double CpuSeconds)
{
    // USER_HZ: /proc/<pid>/stat counts CPU time in 10 ms ticks on Linux.
    private const double TicksPerSecond = 100;

    public static ProcessStats Of(int pid)
    {
        var rss = File.ReadLines($"/proc/{pid}/status").First(l => l.StartsWith("VmRSS:", StringComparison.Ordinal));
        var stat = File.ReadAllText($"/proc/{pid}/stat");
        // The command name may hold spaces; the fields after its closing parenthesis are fixed: utime is the 14th field, stime the 15th.
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        var ticks = long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
        return new ProcessStats(long.Parse(rss.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture), ticks / TicksPerSecond);
    }

    public static ProcessStats Sum(IEnumerable<int> pids) =>
        pids.Select(Of).Aggregate(new ProcessStats(0, 0), (a, b) => new ProcessStats(a.RssKib + b.RssKib, a.CpuSeconds + b.CpuSeconds));
}
