using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Korvane.Testing;

/// <summary>
/// Starting servers of one's own on loopback: a free port, and a PostgreSQL cluster from Debian's binaries (initdb
/// into a folder, pg_ctl listening on 127.0.0.1, both as the "postgres" user when run as root, since the server
/// refuses root). The tests and the bets benchmark start theirs with it.
/// </summary>
public static class LocalServerTools
{
    public static bool AsRoot => Environment.UserName == "root";

    /// <summary>The folder of PostgreSQL's initdb and pg_ctl.</summary>
    public static string FindPostgresBinaries()
    {
        var bin = Directory.Exists("/usr/lib/postgresql")
            ? Directory.GetDirectories("/usr/lib/postgresql").Select(version => Path.Combine(version, "bin")).FirstOrDefault(dir => File.Exists(Path.Combine(dir, "initdb")))
            : null;
        return bin ?? throw new InvalidOperationException(
            "PostgreSQL server binaries not found under /usr/lib/postgresql/*/bin: install the Debian package postgresql (./test.sh does).");
    }

    /// <summary>Makes a PostgreSQL cluster in <paramref name="dir"/>/data and starts it on that port; its log is <paramref name="dir"/>/server.log.</summary>
    public static void StartPostgres(string bin, string dir, int port, string[] initOptions, string serverSettings)
    {
        if (AsRoot)
        {
            Run("chown", "postgres:postgres", dir);
        }

        var data = Path.Combine(dir, "data");
        RunPostgresTool(bin, "initdb", ["-D", data, "-U", "korvane", "--auth=trust", "-E", "UTF8", .. initOptions]);
        var settings = string.Create(CultureInfo.InvariantCulture, $"-p {port} -k {dir} -c listen_addresses=127.0.0.1 {serverSettings}");
        RunPostgresTool(bin, "pg_ctl", "-D", data, "-l", Path.Combine(dir, "server.log"), "-w", "-o", settings, "start");
    }

    /// <summary>Runs one of PostgreSQL's tools, as the "postgres" user when root.</summary>
    public static void RunPostgresTool(string bin, string tool, params string[] arguments)
    {
        var path = Path.Combine(bin, tool);
        if (AsRoot)
        {
            Run("runuser", ["-u", "postgres", "--", path, .. arguments]);
        }
        else
        {
            Run(path, arguments);
        }
    }

    /// <summary>Runs a program to its end and returns what it printed; throws when it fails.</summary>
    public static string Run(string file, params string[] arguments)
    {
        var start = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"{file} {string.Join(' ', arguments)} failed ({process.ExitCode}): {error}{output.Result}");
        }

        return output.Result;
    }

    private static int s_lastLoopbackHost = 9;

    /// <summary>
    /// An address of the loopback network (127.0.0.10 and on; all of 127.0.0.0/8 reaches this machine, no set-up or
    /// root needed) where <paramref name="port"/> is free now and that this process has not handed out before: a
    /// server of one's own there can take a port that clients keep fixed, beside others doing the same.
    /// </summary>
    public static IPAddress FreeLoopbackAddress(int port)
    {
        while (true)
        {
            var host = Interlocked.Increment(ref s_lastLoopbackHost);
            if (host > 254)
            {
                throw new InvalidOperationException($"No address 127.0.0.10 to 127.0.0.254 is left with port {port} free.");
            }

            var address = new IPAddress([127, 0, 0, (byte)host]);
            try
            {
                using var probe = new TcpListener(address, port);
                probe.Start();
                return address;
            }
            catch (SocketException)
            {
                // Taken by a server of another run on this machine: the next one.
            }
        }
    }

    /// <summary>A loopback port free now.</summary>
    public static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
