using System.Numerics;
using Korvane.Engine.Platform;

namespace Korvane.Engine;

/// <summary>
/// The engine loop with a manual clock and no window, for tests: step frames or seconds, click, hover, type and press
/// keys like a player, and read what the screen shows. By default a frame in which any component, routine or posted
/// action threw fails the step with that exception (set <see cref="FailOnError"/> to false to only collect them).
/// Where the services given have no <see cref="EngineServices.TimeProvider"/> or <see cref="EngineServices.Random"/>,
/// the host's own stand in: local time from <see cref="DefaultLocalStart"/> moving with <see cref="Clock"/>, and random
/// integers seeded with <see cref="DefaultRandomSeed"/>, so every run sees the same dates and numbers.
/// </summary>
public sealed class HeadlessHost
{
    /// <summary>The length of one frame of <see cref="StepFrame"/> and <see cref="StepSeconds"/>: 1/60 s.</summary>
    public const double FrameSeconds = 1.0 / 60;

    /// <summary>The seed of the host's random source when the services have none.</summary>
    public const int DefaultRandomSeed = 20261224;

    /// <summary>The local date and time at clock zero when the services have no time provider: 2026-12-24 18:30:00, UTC+01:00.</summary>
    public static readonly DateTimeOffset DefaultLocalStart = new(2026, 12, 24, 18, 30, 0, TimeSpan.FromHours(1));

    private readonly ScriptedInput input = new();
    private readonly SessionRecorder? recorder;
    private readonly List<Exception> errors = [];
    private int reportedErrors;

    /// <param name="draw">Called in each frame's draw phase with the screen's root (a renderer under test); null for none.</param>
    /// <param name="randomSeed">The seed of the host's random source, used when <paramref name="services"/> has none.</param>
    /// <param name="localStart">The local date and time at clock zero (<see cref="DefaultLocalStart"/> when null), used when <paramref name="services"/> has no time provider.</param>
    /// <param name="recorder">Records the session (services, input, frames) into a session file; the caller disposes it after the quit.</param>
    public HeadlessHost(
        EngineServices services,
        ScreenRegistry screens,
        Action<ScreenObject>? draw = null,
        int randomSeed = DefaultRandomSeed,
        DateTimeOffset? localStart = null,
        SessionRecorder? recorder = null)
    {
        ArgumentNullException.ThrowIfNull(services);
        var start = localStart ?? DefaultLocalStart;
        var own = services.WithDefaults(new HeadlessTimeProvider(Clock, start), new SeededRandomSource(randomSeed));
        if (recorder is null)
        {
            Loop = new FrameLoop(own, screens, input, Clock, draw);
        }
        else
        {
            var clock = recorder.WrapClock(Clock);
            Loop = new FrameLoop(recorder.Wrap(own), screens, recorder.WrapInput(input), clock, draw);
            recorder.Attach(Loop);
            this.recorder = recorder;
        }

        Loop.ErrorRaised += errors.Add;
    }

    public FrameLoop Loop { get; }

    public ManualClock Clock { get; } = new();

    /// <summary>The services the game gets: the ones given, with the host's time and random source where they had none.</summary>
    public EngineServices Services => Loop.Services;

    /// <summary>The game's local date and time (<c>LocalTime.GetLocalNow()</c>); the host's follows <see cref="Clock"/>.</summary>
    public TimeProvider LocalTime => Services.TimeProvider;

    /// <summary>The game's random integers.</summary>
    public IRandomSource Random => Services.Random;

    /// <summary>Every exception thrown inside the loop so far.</summary>
    public IReadOnlyList<Exception> Errors => errors;

    public bool FailOnError { get; set; } = true;

    public string? ActiveScreenName => IsQuit ? null : Loop.Screens.ActiveName;

    public ScreenObject? Root => Loop.ActiveRoot;

    public FrameTime Time => Loop.Time;

    public bool IsQuit => Loop.IsQuit;

    public void Start(string firstScreen)
    {
        recorder?.Starting(firstScreen);
        Loop.Start(firstScreen);
        ThrowNewErrors();
    }

    /// <summary>Advances the clock by <paramref name="seconds"/> and runs one frame.</summary>
    public void StepFrame(double seconds = FrameSeconds)
    {
        if (IsQuit)
        {
            throw new InvalidOperationException("The app has quit.");
        }

        Clock.Advance(seconds);
        Loop.RunFrame();
        ThrowNewErrors();
    }

    /// <summary>Runs one frame at clock time <paramref name="seconds"/> (not before the clock) with exactly <paramref name="frameInput"/>: a recorded frame replayed.</summary>
    public void StepFrameAt(double seconds, InputFrame frameInput)
    {
        ArgumentNullException.ThrowIfNull(frameInput);
        if (IsQuit)
        {
            throw new InvalidOperationException("The app has quit.");
        }

        Clock.AdvanceTo(seconds);
        input.NextFrameIs(frameInput);
        Loop.RunFrame();
        ThrowNewErrors();
    }

    public void StepFrames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            StepFrame();
        }
    }

    /// <summary>Runs frames of 1/60 s (the last one shorter if need be) until the clock has advanced <paramref name="seconds"/>, or the app quits.</summary>
    public void StepSeconds(double seconds)
    {
        var target = Clock.Seconds + seconds;
        while (!IsQuit && Clock.Seconds < target - 1e-9)
        {
            StepFrame(Math.Min(FrameSeconds, target - Clock.Seconds));
        }
    }

    /// <summary>A left click on the object's centre: the pointer moves there (one frame), presses (one frame) and releases (one frame).</summary>
    public void Click(string nameOrPath) => ClickWith(nameOrPath, PointerButton.Left);

    /// <summary>A right click on the object's centre, over three frames like <see cref="Click"/>.</summary>
    public void RightClick(string nameOrPath) => ClickWith(nameOrPath, PointerButton.Right);

    /// <summary>Moves the pointer onto the object's centre and runs one frame.</summary>
    public void Hover(string nameOrPath)
    {
        input.Pointer = CentreOf(nameOrPath);
        StepFrame();
    }

    /// <summary>Moves the pointer off the canvas and runs one frame.</summary>
    public void Unhover()
    {
        input.Pointer = null;
        StepFrame();
    }

    /// <summary>Clicks the field to focus it, then types <paramref name="text"/> in one frame.</summary>
    public void Type(string fieldNameOrPath, string text)
    {
        var field = Get<InputField>(fieldNameOrPath);
        Click(fieldNameOrPath);
        if (Loop.FocusedField != field)
        {
            throw new InvalidOperationException($"The field '{fieldNameOrPath}' did not take the focus (hidden, covered or not interactable).");
        }

        input.TypeNextFrame(text);
        StepFrame();
    }

    /// <summary>The keys go down together in one frame.</summary>
    public void PressKey(params Key[] keys)
    {
        foreach (var key in keys)
        {
            input.PressNextFrame(key);
        }

        StepFrame();
    }

    /// <summary>The keys go down together with Ctrl held, in one frame (Ctrl+V: <c>PressWithControl(Key.V)</c>).</summary>
    public void PressWithControl(params Key[] keys)
    {
        input.HoldControlNextFrame();
        PressKey(keys);
    }

    /// <summary>
    /// The one object whose path ends with <paramref name="nameOrPath"/> ("title", "btnKorvane/title", "Lobby/btnKorvane/title"),
    /// or null when none does. A name or path that matches several objects throws, listing their paths: give a longer path.
    /// (Game code's <see cref="ScreenObject.Find"/> keeps taking the first match.)
    /// </summary>
    public ScreenObject? Find(string nameOrPath) => Root is null ? null : ObjectLookup.Find(Root, nameOrPath);

    /// <summary>The component <typeparamref name="T"/> on the named object; throws when either is missing.</summary>
    public T Get<T>(string nameOrPath)
        where T : class =>
        Require(nameOrPath).Get<T>()
        ?? throw new InvalidOperationException($"'{nameOrPath}' on screen '{ActiveScreenName}' has no {typeof(T).Name}.");

    /// <summary>The text the named object's label shows.</summary>
    public string LabelText(string nameOrPath) => Get<Label>(nameOrPath).Text;

    /// <summary>The text the named input field holds.</summary>
    public string FieldText(string nameOrPath) => Get<InputField>(nameOrPath).Text;

    /// <summary>The app is paused (true) or resumed (false).</summary>
    public void Pause(bool paused)
    {
        Loop.NotifyPause(paused);
        ThrowNewErrors();
    }

    /// <summary>The app loses (false) or regains (true) the focus.</summary>
    public void Focus(bool hasFocus)
    {
        Loop.NotifyFocus(hasFocus);
        ThrowNewErrors();
    }

    /// <summary>The window closes: quit notices, then the loop stops.</summary>
    public void Quit()
    {
        Loop.Quit();
        ThrowNewErrors();
    }

    /// <summary>
    /// Runs <paramref name="read"/> as this host's game code runs: its services are <see cref="EngineServices.Current"/>
    /// and class-wide references read its values (<c>host.InHost(() => SoundManager.sm)</c>).
    /// </summary>
    public T InHost<T>(Func<T> read)
    {
        ArgumentNullException.ThrowIfNull(read);
        using var scope = Loop.Enter();
        return read();
    }

    /// <inheritdoc cref="InHost{T}(Func{T})"/>
    public void InHost(Action act)
    {
        ArgumentNullException.ThrowIfNull(act);
        using var scope = Loop.Enter();
        act();
    }

    private void ClickWith(string nameOrPath, PointerButton button)
    {
        input.Pointer = CentreOf(nameOrPath);
        StepFrame();
        input.SetButton(button, true);
        StepFrame();
        input.SetButton(button, false);
        StepFrame();
    }

    private Vector2 CentreOf(string nameOrPath)
    {
        var obj = Require(nameOrPath);
        if (!obj.ActiveInHierarchy)
        {
            throw new InvalidOperationException($"'{nameOrPath}' is hidden.");
        }

        return obj.CanvasTransform.Center;
    }

    private ScreenObject Require(string nameOrPath) =>
        Find(nameOrPath) ?? throw new InvalidOperationException($"There is no '{nameOrPath}' on screen '{ActiveScreenName}'.");

    private void ThrowNewErrors()
    {
        if (errors.Count == reportedErrors)
        {
            return;
        }

        var first = errors[reportedErrors];
        reportedErrors = errors.Count;
        if (FailOnError)
        {
            throw new InvalidOperationException($"The game threw: {first.Message}", first);
        }
    }
}
