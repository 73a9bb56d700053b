namespace Korvane.Desktop.Tests.Smoke;

/// <summary>
/// Synthetic input on a display. Every press is held for 100 ms: raylib reads input once a frame, and a press
/// released within the same frame would be missed (50 ms is enough at 60 frames a second; a loaded CI machine
/// renders in software and can be slower). Typed text goes through raylib's character queue and needs no hold.
/// </summary>
internal sealed class Xdotool(string display)
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(60);

    private readonly Dictionary<string, string> _environment = new() { ["DISPLAY"] = display };

    /// <summary>The id of the game's window, waiting for it to appear.</summary>
    public string FindWindow(string title) =>
        Run("search", "--sync", "--name", $"^{title}$").Split('\n', StringSplitOptions.RemoveEmptyEntries)[0].Trim();

    /// <summary>Moves the pointer to window pixels; with no window manager the keyboard focus follows it.</summary>
    public void MoveTo(string window, int x, int y) => Run("mousemove", "--window", window, x.ToString(System.Globalization.CultureInfo.InvariantCulture), y.ToString(System.Globalization.CultureInfo.InvariantCulture));

    public void Click(string window, int x, int y)
    {
        MoveTo(window, x, y);
        Run("mousedown", "1", "sleep", "0.1", "mouseup", "1");
    }

    public void Type(string text) => Run("type", "--delay", "50", "--", text);

    public void Press(string key) => Run("keydown", key, "sleep", "0.1", "keyup", key);

    private string Run(params string[] arguments) => Tools.Run("xdotool", arguments, _environment, Timeout);
}
