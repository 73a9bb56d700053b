using Microsoft.Extensions.Time.Testing;

namespace Korvane.Engine.Tests;

public class HostTests
{
    [Fact]
    public void Step_seconds_runs_sixtieths_and_lands_on_the_requested_time()
    {
        var host = Hosts.Started(_ => { });

        host.StepSeconds(0.51);

        Assert.Equal(31, host.Time.FrameCount);
        Assert.Equal(0.51, host.Time.Seconds, 9);
    }

    [Fact]
    public void Labels_are_read_by_name_or_path_and_a_missing_one_is_named_in_the_failure()
    {
        var host = Hosts.Started(root => root.AddChild("Panel", default).AddChild("balanceText", default).Add<Label>().Text = "1500");

        Assert.Equal("1500", host.LabelText("balanceText"));
        Assert.Equal("1500", host.LabelText("Main/Panel/balanceText"));
        var error = Assert.Throws<InvalidOperationException>(() => host.LabelText("userText"));
        Assert.Contains("userText", error.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("note", "unique")]
    [InlineData("btnA/title", "A")]
    [InlineData("Main/btnB/title", "B")]
    public void An_object_is_found_by_a_unique_name_or_by_the_end_of_its_path(string nameOrPath, string text)
    {
        var host = Hosts.Started(TwoTitles);

        Assert.Equal(text, host.LabelText(nameOrPath));
    }

    [Fact]
    public void A_name_that_several_objects_share_is_refused_naming_their_paths()
    {
        var host = Hosts.Started(TwoTitles);

        var error = Assert.Throws<InvalidOperationException>(() => host.Click("title"));

        Assert.Contains("Main/btnA/title, Main/btnB/title", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Clicking_a_hidden_object_is_refused()
    {
        var host = Hosts.Started(root => root.AddChild(new ScreenObject("btn", new Rect(0, 0, 10, 10)) { Active = false }).Add<Button>());

        Assert.Throws<InvalidOperationException>(() => host.Click("btn"));
    }

    [Fact]
    public void The_draw_callback_sees_the_active_screen_once_per_frame()
    {
        var drawn = new List<string>();
        var screens = new ScreenRegistry().Add("Main", () => new ScreenObject("Main"));
        var host = new HeadlessHost(new EngineServices(), screens, root => drawn.Add(root.Name));
        host.Start("Main");

        host.StepFrames(2);

        Assert.Equal(["Main", "Main"], drawn);
    }

    [Fact]
    public void The_real_frame_clock_counts_elapsed_time_from_its_creation()
    {
        var time = new FakeTimeProvider();
        time.Advance(TimeSpan.FromHours(3));
        var clock = new RealFrameClock(time);

        time.Advance(TimeSpan.FromMilliseconds(1500));

        Assert.Equal(1.5, clock.Seconds, 6);
    }

    [Fact]
    public void A_service_that_was_not_given_is_named_when_read()
    {
        var error = Assert.Throws<InvalidOperationException>(() => new EngineServices().WebClient);

        Assert.Contains("WebClient", error.Message, StringComparison.Ordinal);
    }

    private static void TwoTitles(ScreenObject root)
    {
        root.AddChild("note", default).Add<Label>().Text = "unique";
        foreach (var name in new[] { "A", "B" })
        {
            var button = root.AddChild("btn" + name, new Rect(0, 0, 10, 10));
            button.Add<Button>();
            button.AddChild("title", default).Add<Label>().Text = name;
        }
    }
}
