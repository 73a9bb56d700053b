namespace Korvane.Engine;

/// <summary>Screen control for game code: load by name, reload the active screen, quit. Requests take effect at the end of the frame.</summary>
public sealed class ScreenManager
{
    private readonly ScreenRegistry registry;
    private readonly FrameLoop loop;

    internal ScreenManager(ScreenRegistry registry, FrameLoop loop)
    {
        this.registry = registry;
        this.loop = loop;
    }

    /// <summary>The name of the screen showing now; null before the first load.</summary>
    public string? ActiveName { get; internal set; }

    /// <summary>The screen that will replace the active one at the end of this frame, if any.</summary>
    public string? PendingName { get; private set; }

    public bool QuitRequested { get; private set; }

    /// <summary>
    /// Replaces the active screen with <paramref name="name"/> at the end of this frame (the last request of a frame wins).
    /// An unknown name is an error, reported through the loop (<see cref="FrameLoop.ErrorRaised"/>; the headless host
    /// fails the step), and the current screen stays.
    /// </summary>
    public void Load(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!registry.Contains(name))
        {
            loop.ReportError(null, "loading a screen", new InvalidOperationException($"There is no screen named '{name}'; the current screen stays."));
            return;
        }

        PendingName = name;
    }

    /// <summary>Loads the active screen afresh at the end of this frame.</summary>
    public void ReloadActive()
    {
        if (ActiveName is not null)
        {
            Load(ActiveName);
        }
    }

    /// <summary>Quits the app at the end of this frame: every live component gets its quit notice, then the host stops.</summary>
    public void Quit() => QuitRequested = true;

    internal string? TakePending()
    {
        var name = PendingName;
        PendingName = null;
        return name;
    }

    internal bool TryGetBuilder(string name, out Func<ScreenObject> build) => registry.TryGet(name, out build);
}
