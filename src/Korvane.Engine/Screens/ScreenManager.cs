using Microsoft.Extensions.Logging;

namespace Korvane.Engine;

/// <summary>Screen control for game code: load by name, reload the active screen, quit. Requests take effect at the end of the frame.</summary>
public sealed class ScreenManager
{
    private readonly ScreenRegistry registry;
    private readonly ILogger logger;

    internal ScreenManager(ScreenRegistry registry, ILogger logger)
    {
        this.registry = registry;
        this.logger = logger;
    }

    /// <summary>The name of the screen showing now; null before the first load.</summary>
    public string? ActiveName { get; internal set; }

    /// <summary>The screen that will replace the active one at the end of this frame, if any.</summary>
    public string? PendingName { get; private set; }

    public bool QuitRequested { get; private set; }

    /// <summary>
    /// Replaces the active screen with <paramref name="name"/> at the end of this frame (the last request of a frame wins).
    /// An unknown name is logged as an error and the current screen stays.
    /// </summary>
    public void Load(string name)
    {
        if (!registry.Contains(name))
        {
            logger.LogError("There is no screen named '{Name}'; the current screen stays.", name);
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
