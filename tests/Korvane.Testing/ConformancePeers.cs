/*
 * Gives tests that run Node programs a directory where the packages are ready. The first call to
 * Directory searches upwards for the folder, runs npm there if the packages are missing, and keeps
 * the path for later calls. StartTool launches npm here and is open to tests for their own
 * processes.
 */
using System.Diagnostics;
using System.Runtime.CompilerServices;

namespace Korvane.Testing;

/// <summary>Finds tests/conformance and makes sure its pinned Node packages are installed.</summary>
public static class ConformancePeers
{
    /// <summary>
    /// Lazy runs Install once even when tests ask in parallel, and it keeps a failure too: later
    /// calls throw the same exception without another try.
    /// </summary>
    private static readonly Lazy<string> Installed = new(Install);

    public static string Directory() => Installed.Value;

    private static string Install()
    {
        var directory = Locate();
        // One package's manifest stands for the whole installation, which spares later runs the
        // npm call.
        if (!File.Exists(Path.Combine(directory, "node_modules", "socket.io-client", "package.json")))
        {
            var start = new ProcessStartInfo("npm", "ci --no-audit --no-fund --loglevel=error")
            {
                WorkingDirectory = directory,
                UseShellExecute = false,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            };
            using var npm = StartTool(start);
            // Both pipes must be drained at the same time: if errors filled theirs while only the
            // output was being read, npm would block and never exit.
            var errors = npm.StandardError.ReadToEndAsync();
            npm.StandardOutput.ReadToEnd();
            npm.WaitForExit();
            if (npm.ExitCode != 0)
            {
                throw new InvalidOperationException($"'npm ci' in {directory} failed ({npm.ExitCode}): {errors.Result}");
            }
        }

        return directory;
    }

    /// <summary>Starts node or npm, with a clear message when Node.js is not installed.</summary>
    public static Process StartTool(ProcessStartInfo start)
    {
        try
        {
            return Process.Start(start) ?? throw new InvalidOperationException($"{start.FileName} did not start");
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw new InvalidOperationException($"'{start.FileName}' could not be run ({e.Message}); these tests need Node.js and npm on the PATH.", e);
        }
    }

    private static string Locate()
    {
        // The build output may live outside the tree, so the source's own place is the fallback.
        return Above(AppContext.BaseDirectory) ?? Above(SourceDirectory())
            ?? throw new InvalidOperationException("tests/conformance not found above " + AppContext.BaseDirectory);
    }

    /// <summary>
    /// The compiler fills in the path of the calling source file, which is this one, as it was at
    /// build time.
    /// </summary>
    private static string SourceDirectory([CallerFilePath] string file = "") => Path.GetDirectoryName(file) ?? "";

    /// <summary>
    /// Tries the start directory and then each parent up to the root. The package.json must exist,
    /// so an empty folder of the same name doesn't count.
    /// </summary>
    private static string? Above(string start)
    {
        for (var directory = new DirectoryInfo(start); directory is not null; directory = directory.Parent)
        {
            var candidate = Path.Combine(directory.FullName, "tests", "conformance");
            if (File.Exists(Path.Combine(candidate, "package.json")))
            {
                return candidate;
            }
        }

        return null;
    }
}
