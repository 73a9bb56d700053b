using System.Globalization;

namespace Korvane.Bench.Bets;

/// <summary>CPU time from /proc, in seconds (the kernel counts in clock ticks of 10 ms).</summary>
internal static class Cpu
{
    private const double TickSeconds = 0.01;

    /// <summary>utime + stime of one process.</summary>
    public static double OfProcess(int pid)
    {
        var stat = File.ReadAllText($"/proc/{pid}/stat");
        // The command name is in parentheses and may hold spaces; the fields after it are plain numbers.
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        return (long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture)) * TickSeconds;
    }

    /// <summary>Busy CPU seconds of the whole machine, all processors together (everything but idle and iowait).</summary>
    public static double OfMachine()
    {
        var fields = File.ReadLines("/proc/stat").First().Split(' ', StringSplitOptions.RemoveEmptyEntries).Skip(1).Select(field => long.Parse(field, CultureInfo.InvariantCulture)).ToArray();
        return (fields.Sum() - fields[3] - fields[4]) * TickSeconds;
    }
}
