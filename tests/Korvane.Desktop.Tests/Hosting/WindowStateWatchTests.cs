/*
 * Feeds hand-written window states to a WindowStateWatch and checks which notices reach a
 * component through the loop of a running HeadlessHost. The constructor starts a one-object screen
 * and steps a frame before either test observes anything. The screen's Listener writes its pause
 * and focus callbacks into the list that the assertions read.
 */
using Korvane.Desktop.Hosting;
using Korvane.Engine;

namespace Korvane.Desktop.Tests.Hosting;

public class WindowStateWatchTests
{
    private readonly HeadlessHost _host;
    private readonly List<string> _notices = [];

    public WindowStateWatchTests()
    {
        _host = new HeadlessHost(new EngineServices(), new ScreenRegistry().Add("s", () =>
        {
            var root = new ScreenObject("root", new Rect(0, 0, 1280, 720));
            root.Add<Listener>().Notices = _notices;
            return root;
        }));
        _host.Start("s");
        _host.StepFrame();
    }

    [Fact]
    public void MinimiseAndRestoreArePauseAndResume()
    {
        var watch = new WindowStateWatch(new LogRecorder());

        watch.Observe(minimised: true, focused: true, _host.Loop);
        // The same minimised state comes twice, yet one "pause True" is expected: a notice marks a
        // change, not a state.
        watch.Observe(minimised: true, focused: true, _host.Loop);
        watch.Observe(minimised: false, focused: true, _host.Loop);

        Assert.Equal(["pause True", "pause False"], _notices);
    }

    [Fact]
    public void LosingAndRegainingTheFocusAreFocusNotices()
    {
        var watch = new WindowStateWatch(new LogRecorder());

        // This first, focused observation must stay silent, since the expected list begins with
        // the loss of focus.
        watch.Observe(minimised: false, focused: true, _host.Loop);
        watch.Observe(minimised: false, focused: false, _host.Loop);
        watch.Observe(minimised: false, focused: true, _host.Loop);

        Assert.Equal(["focus False", "focus True"], _notices);
    }

    private sealed class Listener : Component
    {
        public List<string> Notices { get; set; } = [];

        protected override void OnApplicationPause(bool paused) => Notices.Add($"pause {paused}");

        protected override void OnApplicationFocus(bool hasFocus) => Notices.Add($"focus {hasFocus}");
    }
}
