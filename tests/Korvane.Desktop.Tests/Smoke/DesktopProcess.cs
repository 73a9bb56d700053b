using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Korvane.Desktop.Tests.Smoke;

/// <summary>
/// The real executable, started on a display with its own data dir and HOME (so nothing of the account running
/// the tests is read or touched), with any further options of its command line. Its debug log is followed through
/// the log files in the data dir.
/// </summary>
internal sealed class DesktopProcess : IDisposable
{
    private readonly Process _process;
    private readonly StringBuilder _output = new();
    private readonly string _logs;

    public DesktopProcess(string display, string dataDirectory, string home, params string[] options)
        : this(new ProcessStartInfo(Tools.DotnetHost(), [Path.Combine(AppContext.BaseDirectory, "Korvane.Desktop.dll"), "--data-dir", dataDirectory, .. options]), display, dataDirectory, home)
    {
    }

    private DesktopProcess(ProcessStartInfo start, string display, string dataDirectory, string home)
    {
        DataDirectory = dataDirectory;
        _logs = Path.Combine(dataDirectory, "logs");
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        start.UseShellExecute = false;
        start.WorkingDirectory = dataDirectory;
        start.Environment["DISPLAY"] = display;
        start.Environment["HOME"] = home;
        start.Environment.Remove("KORVANE_SERVER");
        start.Environment.Remove("KORVANE_DATA_DIR");
        _process = Process.Start(start)!;
        _process.OutputDataReceived += (_, e) => Append(e.Data);
        _process.ErrorDataReceived += (_, e) => Append(e.Data);
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    /// <summary>
    /// A published build's own executable, started as a player starts it: with no .NET on the PATH (every folder
    /// holding a <c>dotnet</c> is left out) and none of the variables that point the host at one.
    /// </summary>
    public static DesktopProcess Published(string executable, string display, string dataDirectory, string home, params string[] options)
    {
        var start = new ProcessStartInfo(executable, ["--data-dir", dataDirectory, .. options]);
        start.Environment["PATH"] = string.Join(
            Path.PathSeparator,
            (Environment.GetEnvironmentVariable("PATH") ?? "")
                .Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
                .Where(dir => !File.Exists(Path.Combine(dir, "dotnet"))));
        foreach (var name in start.Environment.Keys.Where(k => k.StartsWith("DOTNET_", StringComparison.Ordinal)).ToList())
        {
            start.Environment.Remove(name);
        }

        return new DesktopProcess(start, display, dataDirectory, home);
    }

    public int Id => _process.Id;

    /// <summary>The app's data dir, where its store, window place and logs are.</summary>
    public string DataDirectory { get; }

    public bool HasExited => _process.HasExited;

    public int ExitCode => _process.ExitCode;

    /// <summary>Everything the app has written to its log files so far.</summary>
    public string Log
    {
        get
        {
            if (!Directory.Exists(_logs))
            {
                return "";
            }

            var text = new StringBuilder();
            foreach (var file in Directory.GetFiles(_logs, "*.log").Order(StringComparer.Ordinal))
            {
                using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
                text.Append(new StreamReader(stream).ReadToEnd());
            }

            return text.ToString();
        }
    }

    /// <summary>How far the log goes now: a position to wait for later lines from.</summary>
    public int LogEnd => Log.Length;

    /// <summary>Waits for a log line that contains <paramref name="text"/>; fails with the log when it does not come.</summary>
    public string WaitForLine(string text, TimeSpan timeout) => WaitForLine(text, timeout, 0).Line;

    /// <summary>
    /// Waits for a whole log line that contains <paramref name="text"/> and starts at or after <paramref name="from"/>;
    /// returns it and the position just past it. Fails with the log when it does not come.
    /// </summary>
    public (string Line, int End) WaitForLine(string text, TimeSpan timeout, int from)
    {
        var deadline = DateTime.UtcNow + timeout;
        while (true)
        {
            if (FindLine(Log, text, from) is { } found)
            {
                return found;
            }

            if (_process.HasExited || DateTime.UtcNow > deadline)
            {
                throw new TimeoutException(
                    $"No log line with \"{text}\" within {timeout.TotalSeconds} s (app {(_process.HasExited ? "exited " + _process.ExitCode.ToString(CultureInfo.InvariantCulture) : "running")}).\n"
                    + $"--- log ---\n{Log}\n--- output ---\n{Output}");
            }

            Thread.Sleep(100);
        }
    }

    public string Output
    {
        get
        {
            lock (_output)
            {
                return _output.ToString();
            }
        }
    }

    /// <summary>Waits for the app to end on its own.</summary>
    public bool WaitForExit(TimeSpan timeout) => _process.WaitForExit(timeout);

    /// <summary>Asks the app to quit as the window's close box does (SIGTERM) and waits for it to end.</summary>
    public bool Stop(TimeSpan timeout)
    {
        if (!_process.HasExited)
        {
            Tools.Run("kill", ["-TERM", _process.Id.ToString(CultureInfo.InvariantCulture)], new Dictionary<string, string>(), TimeSpan.FromSeconds(10));
        }

        return _process.WaitForExit(timeout);
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit(10_000);
        }

        _process.Dispose();
    }

    // A line still being written (no line break yet) is not taken: its end may be missing.
    private static (string Line, int End)? FindLine(string log, string text, int from)
    {
        for (var lineStart = from; lineStart < log.Length;)
        {
            var lineEnd = log.IndexOf('\n', lineStart);
            if (lineEnd < 0)
            {
                return null;
            }

            var line = log[lineStart..lineEnd];
            if (line.Contains(text, StringComparison.Ordinal))
            {
                return (line.TrimEnd('\r'), lineEnd + 1);
            }

            lineStart = lineEnd + 1;
        }

        return null;
    }

    private void Append(string? line)
    {
        if (line is null)
        {
            return;
        }

        lock (_output)
        {
            _output.AppendLine(line);
        }
    }
}
