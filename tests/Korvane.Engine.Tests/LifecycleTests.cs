using System.Collections;

namespace Korvane.Engine.Tests;

public class LifecycleTests
{
    [Fact]
    public void Screen_components_are_created_together_then_start_once_before_their_first_update()
    {
        var log = new List<string>();
        var host = Hosts.Started(root =>
        {
            root.Record(log, "a");
            root.AddChild("child", default).Record(log, "b");
        });

        Assert.Equal(["a.Awake", "b.Awake"], log);
        host.StepFrames(2);
        Assert.Equal(["a.Awake", "b.Awake", "a.Start", "b.Start", "a.Update", "b.Update", "a.Update", "b.Update"], log);
    }

    [Fact]
    public void A_frame_runs_posted_actions_input_updates_routines_draw_end_of_frame_then_the_screen_load()
    {
        var log = new List<string>();
        var services = new EngineServices();
        var screens = new ScreenRegistry()
            .Add("First", () =>
            {
                var root = new ScreenObject("First", new Rect(0, 0, 1280, 720));
                var recorder = root.Record(log, "first");
                recorder.RoutineOnStart = PhaseRoutine;
                root.AddChild("target", new Rect(0, 0, 100, 100)).Add<ClickLogger>().Log = log;
                return root;
            })
            .Add("Second", () =>
            {
                var root = new ScreenObject("Second");
                root.Record(log, "second");
                return root;
            });
        var input = new FrameInput();
        var clock = new ManualClock();
        var loop = new FrameLoop(services, screens, input, clock, root => log.Add("draw " + root.Name));
        loop.Start("First");
        input.Next = new InputFrame { Pointer = new(50, 50), ButtonsDown = new HashSet<PointerButton> { PointerButton.Left } };
        clock.Advance(0.1);
        loop.RunFrame();
        log.Clear();

        services.MainThread.Post(() => log.Add("posted"));
        input.Next = new InputFrame { Pointer = new(50, 50) };
        clock.Advance(0.1);
        loop.RunFrame();

        Assert.Equal(
            [
                "posted", "click Left", "first.Update", "routine", "draw First", "end of frame",
                "first.OnDestroy", "second.Awake",
            ],
            log);
        Assert.Equal("Second", loop.Screens.ActiveName);

        IEnumerator PhaseRoutine(Recorder owner)
        {
            yield return null;
            log.Add("routine");
            owner.Screens.Load("Second");
            yield return Wait.EndOfFrame;
            log.Add("end of frame");
        }
    }

    [Fact]
    public void Pause_focus_and_quit_notices_reach_every_live_component_and_quit_destroys_the_screen()
    {
        var log = new List<string>();
        var host = Hosts.Started(root =>
        {
            root.Record(log, "a");
            var hidden = root.AddChild("hidden", default);
            hidden.Active = false;
            hidden.Record(log, "b");
        });
        host.StepFrame();
        log.Clear();

        host.Pause(true);
        host.Pause(false);
        host.Focus(false);
        host.Quit();

        Assert.Equal(
            [
                "a.Pause:True", "b.Pause:True", "a.Pause:False", "b.Pause:False", "a.Focus:False", "b.Focus:False",
                "a.Quit", "b.Quit", "a.OnDestroy", "b.OnDestroy",
            ],
            log);
        Assert.True(host.IsQuit);
        Assert.False(host.Loop.RunFrame());
    }

    [Fact]
    public void Quit_requested_by_game_code_takes_effect_at_the_end_of_the_frame()
    {
        var log = new List<string>();
        Recorder? recorder = null;
        var host = Hosts.Started(root => recorder = root.Record(log, "a"));
        host.StepFrame();

        recorder!.Screens.Quit();
        Assert.False(host.IsQuit);
        host.StepFrame();

        Assert.True(host.IsQuit);
        Assert.Equal(["a.Update", "a.Quit", "a.OnDestroy"], log[^3..]);
    }

    [Fact]
    public void Hidden_objects_start_but_get_no_every_frame_calls_until_shown()
    {
        var log = new List<string>();
        ScreenObject? hidden = null;
        var host = Hosts.Started(root =>
        {
            hidden = root.AddChild("parent", default);
            hidden.Active = false;
            hidden.AddChild("child", default).Record(log, "c");
        });

        host.StepFrames(2);
        Assert.Equal(["c.Awake", "c.Start"], log);

        hidden!.Active = true;
        host.StepFrame();
        Assert.Equal("c.Update", log[^1]);
    }

    [Fact]
    public void A_component_added_on_a_live_screen_is_created_at_once_and_starts_before_its_first_update()
    {
        var log = new List<string>();
        ScreenObject? root = null;
        var host = Hosts.Started(r => root = r);
        host.StepFrame();

        var late = new ScreenObject("late");
        late.Record(log, "late");
        Assert.Empty(log);
        root!.AddChild(late);
        Assert.Equal(["late.Awake"], log);

        host.StepFrame();
        Assert.Equal(["late.Awake", "late.Start", "late.Update"], log);
    }

    [Fact]
    public void A_throwing_component_is_logged_and_the_others_keep_running()
    {
        var log = new List<string>();
        var logs = new LogRecorder();
        var screens = new ScreenRegistry().Add("Main", () =>
        {
            var root = new ScreenObject("Main");
            root.Add<Thrower>();
            root.Record(log, "after");
            return root;
        });
        var host = new HeadlessHost(new EngineServices { LoggerFactory = logs }, screens) { FailOnError = false };
        host.Start("Main");

        host.StepFrames(2);

        Assert.Equal(2, log.Count(l => l == "after.Update"));
        Assert.Equal(2, host.Errors.Count);
        Assert.Contains(logs.Entries, l => l.Level == Microsoft.Extensions.Logging.LogLevel.Error && l.Message.Contains("Update", StringComparison.Ordinal));
    }

    [Fact]
    public void The_headless_host_fails_the_step_in_which_the_game_threw()
    {
        var host = Hosts.Started(root => root.Add<Thrower>());

        var error = Assert.Throws<InvalidOperationException>(() => host.StepFrame());

        Assert.IsType<FormatException>(error.InnerException);
    }

    [Fact]
    public void The_frame_clock_gives_seconds_since_start_and_the_last_frame_duration()
    {
        var host = Hosts.Started(_ => { });

        host.StepFrame(0.25);
        host.StepFrame(0.5);

        Assert.Equal(0.75, host.Time.Seconds, 9);
        Assert.Equal(0.5f, host.Time.DeltaTime, 6);
        Assert.Equal(2, host.Time.FrameCount);
    }

    private sealed class Thrower : Component
    {
        protected override void Update() => throw new FormatException("bad");
    }
}

/// <summary>Logs the clicks its object gets.</summary>
internal sealed class ClickLogger : Component, IPointerClickHandler, IPointerEnterHandler, IPointerLeaveHandler
{
    public List<string> Log { get; set; } = [];

    public string Tag { get; set; } = "";

    public void OnPointerClick(PointerButton button) => Log.Add($"{Tag}click {button}");

    public void OnPointerEnter() => Log.Add(Tag + "enter");

    public void OnPointerLeave() => Log.Add(Tag + "leave");
}

/// <summary>An input source that hands out the frame it was given, again and again.</summary>
internal sealed class FrameInput : IInputSource
{
    public InputFrame Next { get; set; } = InputFrame.Empty;

    public InputFrame ReadFrame() => Next;
}
