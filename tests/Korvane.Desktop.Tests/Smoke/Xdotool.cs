namespace Korvane.Desktop.Tests.Smoke;

/// <summary>
/// Synthetic input on a display. raylib reads input once a frame, and a press released within the same frame is
/// missed. The app holds 60 frames a second under Xvfb too (a still screen costs it next to nothing), so a press
/// is held for 80 ms, as long as a person's keypress lasts. Typed text goes through raylib's character queue and
/// needs no hold; each step then waits a moment so the app has taken it before the next one comes.
/// </summary>
internal sealed class Xdotool(string display)
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(60);

    private readonly Dictionary<string, string> _environment = new() { ["DISPLAY"] = display };

    /// <summary>The id of the game's window, waiting for it to appear.</summary>
    public string FindWindow(string title) =>
        Run("search", "--sync", "--name", $"^{title}$").Split('\n', StringSplitOptions.RemoveEmptyEntries)[0].Trim();

    /// <summary>The id of the game's window that process <paramref name="pid"/> opened, waiting for it to appear.</summary>
    public string FindWindowOf(int pid) =>
        Run("search", "--sync", "--all", "--pid", pid.ToString(System.Globalization.CultureInfo.InvariantCulture), "--name", "^Korvane$")
            .Split('\n', StringSplitOptions.RemoveEmptyEntries)[0].Trim();

    /// <summary>Where the window is on the screen and how large, in pixels.</summary>
    public (int X, int Y, int Width, int Height) Geometry(string window)
    {
        var values = Run("getwindowgeometry", "--shell", window)
            .Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(line => line.Split('='))
            .Where(pair => pair.Length == 2)
            .ToDictionary(pair => pair[0], pair => int.Parse(pair[1], System.Globalization.CultureInfo.InvariantCulture));
        return (values["X"], values["Y"], values["WIDTH"], values["HEIGHT"]);
    }

    /// <summary>Moves the pointer to window pixels; with no window manager the keyboard focus follows it.</summary>
    public void MoveTo(string window, int x, int y) => Run("mousemove", "--window", window, x.ToString(System.Globalization.CultureInfo.InvariantCulture), y.ToString(System.Globalization.CultureInfo.InvariantCulture));

    public void Type(string text)
    {
        Run("type", "--delay", "50", "--", text);
        Thread.Sleep(500);
    }

    /// <summary>A left click at window pixels, held like a key press.</summary>
    public void Click(string window, int x, int y)
    {
        MoveTo(window, x, y);
        Run("mousedown", "1", "sleep", "0.08", "mouseup", "1", "sleep", "0.3");
    }

    /// <summary>Fills the login form from its user id field, as a keyboard player does, and presses Enter.</summary>
    public void SignIn(string userid, string password)
    {
        Type(userid);
        Press("Tab");
        Type(password);
        Press("Return");
    }

    public void Press(string key) => Run("keydown", key, "sleep", "0.08", "keyup", key, "sleep", "0.3");

    private string Run(params string[] arguments) => Tools.Run("xdotool", arguments, _environment, Timeout);
}
