using Microsoft.Extensions.Logging;

namespace Korvane.Engine.Tests;

public class ScreenTests
{
    private readonly List<string> log = [];
    private readonly LogRecorder logs = new();
    private readonly HeadlessHost host;

    public ScreenTests()
    {
        var screens = new ScreenRegistry()
            .Add("A", () => Screen("A"))
            .Add("B", () => Screen("B"))
            .Add("Broken", () => throw new InvalidOperationException("layout fault"));
        host = new HeadlessHost(new EngineServices { LoggerFactory = logs }, screens);
        host.Start("A");
        host.StepFrame();
        log.Clear();
    }

    private ScreenObject Screen(string name)
    {
        var root = new ScreenObject(name);
        root.Record(log, name);
        return root;
    }

    private Recorder Controller => host.Root!.Get<Recorder>()!;

    [Fact]
    public void A_load_replaces_the_screen_at_the_end_of_the_frame_and_the_new_one_starts_before_the_next_updates()
    {
        Controller.Screens.Load("B");
        Assert.Equal("A", host.ActiveScreenName);

        host.StepFrame();
        Assert.Equal(["A.Update", "A.OnDestroy", "B.Awake"], log);
        Assert.Equal("B", host.ActiveScreenName);

        host.StepFrame();
        Assert.Equal(["B.Start", "B.Update"], log[^2..]);
    }

    [Fact]
    public void The_last_load_of_a_frame_wins()
    {
        Controller.Screens.Load("B");
        Controller.Screens.Load("A");
        host.StepFrame();

        Assert.Equal("A", host.ActiveScreenName);
        Assert.Equal(["A.Update", "A.OnDestroy", "A.Awake"], log);
    }

    [Fact]
    public void Reloading_builds_the_active_screen_afresh_with_new_components()
    {
        var before = Controller;

        Controller.Screens.ReloadActive();
        host.StepFrame();

        Assert.Equal("A", host.ActiveScreenName);
        Assert.NotSame(before, Controller);
        Assert.False(before.IsAlive);
        Assert.True(Controller.IsAlive);
    }

    [Theory]
    [InlineData("Nowhere", "There is no screen named 'Nowhere'")]
    [InlineData("Broken", "layout fault")]
    public void A_screen_that_cannot_be_loaded_fails_the_step_that_asked_for_it_and_the_current_one_stays(string name, string fault)
    {
        var before = Controller;
        var button = before.ScreenObject.AddChild("load", new Rect(0, 0, 100, 100)).Add<Button>();
        button.AddClickHandler(() => before.Screens.Load(name));

        var error = Assert.Throws<InvalidOperationException>(() => host.Click("load"));

        Assert.Contains(fault, error.InnerException!.Message, StringComparison.Ordinal);
        Assert.Equal("A", host.ActiveScreenName);
        Assert.Same(before, Controller);
        Assert.True(before.IsAlive);
        Assert.Contains(logs.Entries, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void Starting_with_an_unknown_screen_is_refused()
    {
        var fresh = new HeadlessHost(new EngineServices(), new ScreenRegistry());

        Assert.Throws<ArgumentException>(() => fresh.Start("Splash"));
    }
}
