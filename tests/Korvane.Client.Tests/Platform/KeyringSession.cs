using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Korvane.Client.Tests.Platform;

/// <summary>
/// A session bus of its own with a GNOME keyring daemon on it, for this test process: libsecret connects to the bus
/// named in DBUS_SESSION_BUS_ADDRESS at its first use, so nothing else in the process may use the keyring. The
/// keyring starts with no collection; <see cref="Unlock"/> makes the login collection, unlocked, as a desktop login does.
/// </summary>
internal sealed class KeyringSession : IDisposable
{
    private readonly TempDirectory _dir = new();
    private readonly Dictionary<string, string> _environment;
    private readonly int _busPid;

    public KeyringSession()
    {
        var runtime = Directory.CreateDirectory(_dir.File("run")).FullName;
        if (OperatingSystem.IsLinux())
        {
            File.SetUnixFileMode(runtime, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }

        var bus = "unix:path=" + Path.Combine(runtime, "bus");
        _environment = new()
        {
            ["XDG_RUNTIME_DIR"] = runtime,
            ["XDG_DATA_HOME"] = Directory.CreateDirectory(_dir.File("data")).FullName,
            ["HOME"] = Directory.CreateDirectory(_dir.File("home")).FullName,
            ["DBUS_SESSION_BUS_ADDRESS"] = bus,
        };
        _busPid = int.Parse(Run("dbus-daemon", "--session --address=" + bus + " --fork --print-pid=1").Trim(), System.Globalization.CultureInfo.InvariantCulture);
        Run("gnome-keyring-daemon", "--start --components=secrets");
        // libsecret reads the process's native environment, which the managed one does not write through to.
        NativeMethods.setenv("DBUS_SESSION_BUS_ADDRESS", bus, 1);
    }

    /// <summary>Why keyring tests cannot run here, or null when they can.</summary>
    public static string? Missing =>
        !OperatingSystem.IsLinux() ? "a Linux keyring only"
        : new[] { "dbus-daemon", "gnome-keyring-daemon" }.FirstOrDefault(tool => !OnPath(tool)) is { } tool ? tool + " is not installed"
        : null;

    public void Unlock() => Run("gnome-keyring-daemon", "--unlock --replace --components=secrets", input: "session-password");

    public void Dispose()
    {
        try
        {
            Process.GetProcessById(_busPid).Kill();
        }
        catch (ArgumentException)
        {
            // Already gone.
        }

        _dir.Dispose();
    }

    private static bool OnPath(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(dir => File.Exists(Path.Combine(dir, tool)));

    private string Run(string tool, string arguments, string? input = null)
    {
        var start = new ProcessStartInfo(tool, arguments) { RedirectStandardOutput = true, RedirectStandardInput = true, RedirectStandardError = true };
        foreach (var (name, value) in _environment)
        {
            start.Environment[name] = value;
        }

        using var process = Process.Start(start)!;
        process.StandardInput.Write(input ?? "");
        process.StandardInput.Close();
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        return output;
    }

    private static class NativeMethods
    {
        [DllImport("libc", CharSet = CharSet.Ansi, BestFitMapping = false, ThrowOnUnmappableChar = true)]
        [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
        public static extern int setenv(string name, string value, int overwrite);
    }
}
