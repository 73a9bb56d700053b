using Microsoft.Extensions.Logging;

namespace Korvane.Engine;

/// <summary>
/// The engine's main loop, shared by every host. Construct it with the services, screens, an input source, a frame clock
/// and a draw callback; call <see cref="Start"/> once with the first screen, then <see cref="RunFrame"/> once per frame
/// until <see cref="IsQuit"/>. A frame runs: posted main-thread actions, input, every-frame calls (starts first),
/// routines whose waits are over, draw, end-of-frame waits, then a pending screen load or quit.
/// </summary>
public sealed class FrameLoop
{
    private readonly IInputSource input;
    private readonly IFrameClock clock;
    private readonly Action<ScreenObject>? draw;
    private readonly PointerRouter pointer;
    private readonly FocusRouter focus;

    [ThreadStatic]
    private static FrameLoop? current;

    /// <param name="draw">Called in the draw phase with the active screen's root; null for no drawing.</param>
    public FrameLoop(EngineServices services, ScreenRegistry screens, IInputSource input, IFrameClock clock, Action<ScreenObject>? draw = null)
    {
        ArgumentNullException.ThrowIfNull(services);
        ArgumentNullException.ThrowIfNull(screens);
        ArgumentNullException.ThrowIfNull(input);
        ArgumentNullException.ThrowIfNull(clock);
        Services = services;
        this.input = input;
        this.clock = clock;
        this.draw = draw;
        Logger = services.LoggerFactory.CreateLogger("Korvane.Engine");
        Screens = new ScreenManager(screens, this);
        Time = new FrameTime { Seconds = clock.Seconds };
        Routines = new RoutineScheduler(this);
        pointer = new PointerRouter(this);
        focus = new FocusRouter(this);
    }

    public EngineServices Services { get; }

    public ScreenManager Screens { get; }

    public FrameTime Time { get; }

    public InputState Input { get; } = new();

    /// <summary>The phase running now (<see cref="FramePhase.Idle"/> between frames).</summary>
    public FramePhase Phase { get; private set; }

    /// <summary>The root object of the screen showing now (what the renderer draws); null before the first load and after quit.</summary>
    public ScreenObject? ActiveRoot { get; private set; }

    /// <summary>The object the pointer was over at this frame's input phase (the one that takes its events), if any.</summary>
    public ScreenObject? PointerTarget => pointer.Hovered;

    /// <summary>The input field that takes typed characters, if any.</summary>
    public InputField? FocusedField => focus.Focused;

    /// <summary>The app has quit: every component got its quit notice and the screen was destroyed. Stop calling <see cref="RunFrame"/>.</summary>
    public bool IsQuit { get; private set; }

    /// <summary>Raised for every exception that a component, routine or posted action threw (after it was logged).</summary>
    public event Action<Exception>? ErrorRaised;

    /// <summary>Raised at the end of every frame, after a pending screen load or quit (a session recorder reads the screen here).</summary>
    public event Action? FrameEnded;

    /// <summary>Raised with each pause notice (true: paused) before the components hear it.</summary>
    public event Action<bool>? PauseNoticed;

    /// <summary>Raised with each focus notice (true: focus regained) before the components hear it.</summary>
    public event Action<bool>? FocusNoticed;

    internal ILogger Logger { get; }

    internal RoutineScheduler Routines { get; }

    internal FocusRouter Focus => focus;

    /// <summary>The loop whose code runs on this thread now (see <see cref="Enter"/>); null outside every loop.</summary>
    internal static FrameLoop? Current => current;

    /// <summary>The class-wide references claimed on this loop's screens (see <see cref="ClassReference{T}"/>).</summary>
    internal Dictionary<object, Component> ClassReferences { get; } = [];

    /// <summary>Loads the first screen now: its components get their creation calls, and start before the first frame.</summary>
    public void Start(string firstScreen)
    {
        if (ActiveRoot is not null || IsQuit)
        {
            throw new InvalidOperationException("The loop was started already.");
        }

        if (!Screens.TryGetBuilder(firstScreen, out _))
        {
            throw new ArgumentException($"There is no screen named '{firstScreen}'.", nameof(firstScreen));
        }

        using var scope = Enter();
        LoadNow(firstScreen);
    }

    /// <summary>Runs one frame at the clock's current time. Returns false once the app has quit.</summary>
    public bool RunFrame()
    {
        if (IsQuit)
        {
            return false;
        }

        using var scope = Enter();
        var now = clock.Seconds;
        Time.DeltaTime = (float)(now - Time.Seconds);
        Time.Seconds = now;
        Time.FrameCount++;

        Phase = FramePhase.PostedActions;
        Services.MainThread.RunPending(ex => ReportError(null, "a posted action", ex));

        Phase = FramePhase.Input;
        var frame = input.ReadFrame();
        Input.Set(frame);
        pointer.Process(frame);
        focus.Process(frame);

        Phase = FramePhase.Update;
        var live = LiveComponents();
        foreach (var component in live)
        {
            if (component.IsAlive && !component.HasStarted)
            {
                component.RunStart();
            }
        }

        foreach (var component in live)
        {
            if (component.IsAlive && component.HasStarted && component.ScreenObject.ActiveInHierarchy)
            {
                component.RunUpdate();
            }
        }

        Phase = FramePhase.Routines;
        Routines.Resume(FramePhase.Routines);

        Phase = FramePhase.Draw;
        if (draw is not null && ActiveRoot is not null)
        {
            try
            {
                draw(ActiveRoot);
            }
            catch (Exception ex)
            {
                ReportError(null, "drawing", ex);
            }
        }

        Phase = FramePhase.EndOfFrame;
        Routines.Resume(FramePhase.EndOfFrame);

        Phase = FramePhase.ScreenLoad;
        if (Screens.QuitRequested)
        {
            QuitNow();
        }
        else if (Screens.TakePending() is { } next)
        {
            LoadNow(next);
        }

        Phase = FramePhase.Idle;
        FrameEnded?.Invoke();
        return !IsQuit;
    }

    /// <summary>The app was paused (true) or resumed (false): tells every live component at once.</summary>
    public void NotifyPause(bool paused)
    {
        PauseNoticed?.Invoke(paused);
        using var scope = Enter();
        foreach (var component in LiveComponents())
        {
            if (component.IsAlive)
            {
                component.NotifyPause(paused);
            }
        }
    }

    /// <summary>The app lost (false) or regained (true) focus: tells every live component at once.</summary>
    public void NotifyFocus(bool hasFocus)
    {
        FocusNoticed?.Invoke(hasFocus);
        using var scope = Enter();
        foreach (var component in LiveComponents())
        {
            if (component.IsAlive)
            {
                component.NotifyFocus(hasFocus);
            }
        }
    }

    /// <summary>Quits now (the window was closed): quit notices to every live component, then the screen is destroyed.</summary>
    public void Quit()
    {
        if (!IsQuit)
        {
            using var scope = Enter();
            QuitNow();
        }
    }

    /// <summary>
    /// Makes this loop the thread's current one (its services are <see cref="EngineServices.Current"/>, its class-wide
    /// references are read) until the scope is disposed, which restores the one before. Every entry into game code enters it.
    /// </summary>
    internal Scope Enter()
    {
        var previous = current;
        current = this;
        return new Scope(previous);
    }

    internal void Guard(Component component, string call, Action action)
    {
        using var scope = Enter();
        try
        {
            action();
        }
        catch (Exception ex)
        {
            ReportError(component, call, ex);
        }
    }

    /// <summary>Reports the unset layout fields of a tree that joins the live screen (a template's copy); it joins all the same.</summary>
    internal void CheckLayout(ScreenObject tree)
    {
        foreach (var line in LayoutFieldCheck.Unset(tree, Screens.ActiveName))
        {
            ReportError(null, "adding an object", new InvalidOperationException(line));
        }
    }

    internal void ReportError(Component? owner, string where, Exception ex)
    {
        Logger.LogError(ex, "{Owner}: {Where} threw.", owner?.ToString() ?? "engine", where);
        ErrorRaised?.Invoke(ex);
    }

    private List<Component> LiveComponents() =>
        ActiveRoot is null ? [] : ActiveRoot.SelfAndDescendants().SelectMany(o => o.Components).ToList();

    private void LoadNow(string name)
    {
        Screens.TryGetBuilder(name, out var build);
        ScreenObject root;
        try
        {
            root = build();
        }
        catch (Exception ex)
        {
            ReportError(null, $"building screen '{name}'", ex);
            return;
        }

        // A screen whose layout forgot a field is refused like one whose builder threw: the current one stays.
        var unset = LayoutFieldCheck.Unset(root, name);
        if (unset.Count > 0)
        {
            foreach (var line in unset)
            {
                ReportError(null, $"loading screen '{name}'", new InvalidOperationException(line));
            }

            return;
        }

        ActiveRoot?.Destroy();
        pointer.Reset();
        focus.Reset();
        ActiveRoot = root;
        Screens.ActiveName = name;
        root.Attach(this);
    }

    private void QuitNow()
    {
        foreach (var component in LiveComponents())
        {
            if (component.IsAlive)
            {
                component.NotifyQuit();
            }
        }

        ActiveRoot?.Destroy();
        ActiveRoot = null;
        pointer.Reset();
        focus.Reset();
        IsQuit = true;
    }

    internal readonly struct Scope(FrameLoop? previous) : IDisposable
    {
        public void Dispose() => current = previous;
    }
}
