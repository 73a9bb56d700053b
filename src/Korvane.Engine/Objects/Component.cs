using System.Collections;
using System.Diagnostics.CodeAnalysis;
using Microsoft.Extensions.Logging;

namespace Korvane.Engine;

/// <summary>
/// Behaviour attached to a <see cref="ScreenObject"/>. The engine calls, in this order:
/// <see cref="Awake"/> when the component goes live (its screen loads, or it is added to a live screen),
/// <see cref="Start"/> once before its first frame, <see cref="Update"/> every frame while its object is shown,
/// and <see cref="OnDestroy"/> when it is destroyed with its object or screen; the app notices
/// <see cref="OnApplicationQuit"/>, <see cref="OnApplicationPause"/> and <see cref="OnApplicationFocus"/> reach
/// every live component. An exception thrown from any of them is logged and the frame goes on.
/// </summary>
[DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicFields)]
public abstract class Component
{
    private ScreenObject? screenObject;
    private FrameLoop? loop;
    private ILogger? logger;

    /// <summary>The object this component is on.</summary>
    public ScreenObject ScreenObject =>
        screenObject ?? throw new InvalidOperationException("The component is not on an object; add it with ScreenObject.Add<T>().");

    /// <summary>False once the component was destroyed (with its object or its screen).</summary>
    public bool IsAlive { get; private set; } = true;

    /// <summary>Load a screen by name, reload the active one, quit the app.</summary>
    public ScreenManager Screens => Loop.Screens;

    /// <summary>The frame clock: seconds since start and the last frame's duration.</summary>
    public FrameTime Time => Loop.Time;

    /// <summary>This frame's keyboard and pointer state.</summary>
    public InputState Input => Loop.Input;

    /// <summary>The platform services (web, sockets, store, credentials, device, audio, random, local time, logging, main thread).</summary>
    public EngineServices Services => Loop.Services;

    /// <summary>A logger named after the component's class.</summary>
    public ILogger Logger => logger ??= Services.LoggerFactory.CreateLogger(GetType().FullName ?? GetType().Name);

    internal bool HasStarted { get; private set; }

    internal FrameLoop Loop =>
        loop ?? throw new InvalidOperationException($"{GetType().Name} on '{screenObject?.Path}' is not on a live screen yet.");

    /// <summary>Creation: the component went live. Runs before any component of its screen starts.</summary>
    protected virtual void Awake()
    {
    }

    /// <summary>Runs once, in the first frame after creation, before the component's first <see cref="Update"/> (also while its object is hidden).</summary>
    protected virtual void Start()
    {
    }

    /// <summary>Runs every frame while the object is shown.</summary>
    protected virtual void Update()
    {
    }

    /// <summary>The component is being destroyed; then its routines end, unresumed (their <c>finally</c> blocks run).</summary>
    protected virtual void OnDestroy()
    {
    }

    /// <summary>The app is quitting.</summary>
    protected virtual void OnApplicationQuit()
    {
    }

    /// <summary>The app was paused (true) or resumed (false).</summary>
    protected virtual void OnApplicationPause(bool paused)
    {
    }

    /// <summary>The app lost (false) or regained (true) focus.</summary>
    protected virtual void OnApplicationFocus(bool hasFocus)
    {
    }

    /// <summary>Starts a routine owned by this component; its first step runs now, before this call returns.</summary>
    public Routine StartRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (!IsAlive)
        {
            throw new InvalidOperationException($"{GetType().Name} was destroyed; it cannot start a routine.");
        }

        return Loop.Routines.Start(this, routine);
    }

    /// <summary>Stops a routine by its handle (<see cref="Routine.Stop"/>): it never resumes. Null or finished handles are ignored.</summary>
    public void StopRoutine(Routine? routine) => routine?.Stop();

    /// <summary>
    /// Runs <paramref name="action"/> now and then every <paramref name="intervalSeconds"/> seconds of the frame clock
    /// (in the first frame at or after each due time, without drift; calls missed in a stall are skipped) while this component
    /// lives or until the handle is stopped.
    /// </summary>
    public Routine InvokeRepeating(Action action, float intervalSeconds)
    {
        ArgumentNullException.ThrowIfNull(action);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(intervalSeconds);
        return StartRoutine(Repeat(action, intervalSeconds));
    }

    /// <summary>Builds a fresh copy of a template and adds it as the last child of <paramref name="parent"/>.</summary>
    public ScreenObject Instantiate(ObjectTemplate template, ScreenObject parent)
    {
        ArgumentNullException.ThrowIfNull(template);
        return template.Instantiate(parent);
    }

    /// <summary>Destroys an object, its children and their components at once.</summary>
    public void Destroy(ScreenObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        obj.Destroy();
    }

    private IEnumerator Repeat(Action action, float intervalSeconds)
    {
        var due = Loop.Time.Seconds;
        while (true)
        {
            // A throwing call is reported and the repetition goes on, as a timer would.
            Loop.Guard(this, "a repeated call", action);
            due += intervalSeconds;
            var now = Loop.Time.Seconds;
            if (due <= now)
            {
                // After a stall (a long frame) the missed calls are skipped, not made in a burst.
                due += intervalSeconds * Math.Floor(((now - due) / intervalSeconds) + 1);
            }

            yield return new Wait.Until(due);
        }
    }

    internal void Bind(ScreenObject owner) => screenObject = owner;

    /// <summary>Sets a drawn property of a widget, stamping its object when the value changes.</summary>
    internal void SetDrawn<T>(ref T field, T value)
    {
        if (!EqualityComparer<T>.Default.Equals(field, value))
        {
            field = value;
            screenObject?.MarkChanged();
        }
    }

    internal void Create(FrameLoop liveLoop)
    {
        if (loop is not null || !IsAlive)
        {
            return;
        }

        loop = liveLoop;
        liveLoop.Guard(this, nameof(Awake), Awake);
    }

    internal void RunStart()
    {
        HasStarted = true;
        Loop.Guard(this, nameof(Start), Start);
    }

    internal void RunUpdate() => Loop.Guard(this, nameof(Update), Update);

    internal void Destroyed()
    {
        if (!IsAlive)
        {
            return;
        }

        if (loop is not null)
        {
            loop.Guard(this, nameof(OnDestroy), OnDestroy);
        }

        IsAlive = false;
        loop?.Routines.EndAllOf(this);
    }

    internal void NotifyQuit() => Loop.Guard(this, nameof(OnApplicationQuit), OnApplicationQuit);

    internal void NotifyPause(bool paused) => Loop.Guard(this, nameof(OnApplicationPause), () => OnApplicationPause(paused));

    internal void NotifyFocus(bool hasFocus) => Loop.Guard(this, nameof(OnApplicationFocus), () => OnApplicationFocus(hasFocus));

    public override string ToString() => $"{GetType().Name} on '{screenObject?.Path}'";
}
