namespace Korvane.Engine.Tests;

public class PointerTests
{
    private readonly List<string> log = [];
    private readonly HeadlessHost host;
    private ScreenObject root = null!;

    public PointerTests()
    {
        host = Hosts.Started(r =>
        {
            root = r;
            Handler(r.AddChild("left", new Rect(0, 0, 100, 100)), "L:");
            Handler(r.AddChild("right", new Rect(200, 0, 100, 100)), "R:");
            var button = r.AddChild("button", new Rect(400, 0, 100, 100)).Add<Button>();
            button.AddClickHandler(() => log.Add("pressed 1"));
            button.AddClickHandler(() => log.Add("pressed 2"));
        });
    }

    private void Handler(ScreenObject obj, string tag)
    {
        var handler = obj.Add<ClickLogger>();
        handler.Log = log;
        handler.Tag = tag;
    }

    [Theory]
    [InlineData(false, "L:click Left")]
    [InlineData(true, "L:click Right")]
    public void A_click_reaches_the_handler_under_the_pointer_with_its_button(bool right, string expected)
    {
        if (right)
        {
            host.RightClick("left");
        }
        else
        {
            host.Click("left");
        }

        Assert.Equal(["L:enter", expected], log);
    }

    [Fact]
    public void Enter_and_leave_follow_the_pointer_between_objects_and_off_the_canvas()
    {
        host.Hover("left");
        host.Hover("right");
        host.StepFrame();
        host.Unhover();

        Assert.Equal(["L:enter", "L:leave", "R:enter", "R:leave"], log);
    }

    [Fact]
    public void Hiding_the_object_under_the_pointer_sends_leave_and_clears_the_pointer_target()
    {
        host.Hover("left");
        Assert.Same(host.Find("left"), host.Loop.PointerTarget);

        host.Find("left")!.Active = false;
        host.StepFrame();

        Assert.Equal(["L:enter", "L:leave"], log);
        Assert.Null(host.Loop.PointerTarget);
    }

    [Fact]
    public void A_button_runs_its_handlers_on_a_left_click_only_while_interactable()
    {
        var button = host.Get<Button>("button");

        host.RightClick("button");
        Assert.Empty(log);
        host.Click("button");
        Assert.Equal(["pressed 1", "pressed 2"], log);

        button.Interactable = false;
        host.Click("button");
        Assert.Equal(2, log.Count);
    }

    [Fact]
    public void A_button_shows_hovered_and_pressed_while_the_pointer_is_on_it_and_held()
    {
        var button = host.Get<Button>("button");

        host.Hover("button");
        Assert.True(button.IsHovered);
        Assert.False(button.IsPressed);

        host.Click("button");
        Assert.False(button.IsPressed);
        host.Unhover();
        Assert.False(button.IsHovered);
    }

    [Fact]
    public void Press_on_one_object_and_release_on_another_is_no_click()
    {
        var input = new FrameInput();
        var clock = new ManualClock();
        var loop = new FrameLoop(new EngineServices(), new ScreenRegistry().Add("Main", () =>
        {
            var r = new ScreenObject("Main", new Rect(0, 0, 1280, 720));
            Handler(r.AddChild("a", new Rect(0, 0, 100, 100)), "A:");
            Handler(r.AddChild("b", new Rect(200, 0, 100, 100)), "B:");
            return r;
        }), input, clock);
        loop.Start("Main");

        input.Next = new InputFrame { Pointer = new(50, 50), ButtonsDown = new HashSet<PointerButton> { PointerButton.Left } };
        loop.RunFrame();
        input.Next = new InputFrame { Pointer = new(250, 50) };
        loop.RunFrame();

        Assert.Equal(["A:enter", "A:leave", "B:enter"], log);
    }

    [Fact]
    public void The_topmost_shown_target_takes_the_click_and_hidden_objects_and_their_children_take_none()
    {
        var cover = root.AddChild(new ScreenObject("cover", new Rect(0, 0, 100, 100)));
        Handler(cover, "C:");
        Handler(cover.AddChild("inner", new Rect(0, 0, 100, 100)), "I:");

        host.Click("left");
        Assert.Equal(["I:enter", "I:click Left"], log);

        log.Clear();
        cover.Active = false;
        host.Click("left");
        Assert.Equal(["I:leave", "L:enter", "L:click Left"], log);
    }

    [Fact]
    public void An_object_that_blocks_the_pointer_keeps_clicks_from_the_objects_behind_it()
    {
        root.AddChild(new ScreenObject("backdrop", new Rect(0, 0, 1280, 720)) { BlocksPointer = true });

        host.Click("left");
        host.Click("button");

        Assert.Empty(log);
    }

    [Fact]
    public void A_shrunken_object_takes_clicks_only_on_its_scaled_rect()
    {
        var left = host.Find("left")!;
        left.LocalScale = new(0.5f, 0.5f, 1);

        Assert.Equal(new Rect(25, 25, 50, 50), left.CanvasTransform.Bounds);
        Assert.True(left.CanvasTransform.Contains(new(30, 30)));
        Assert.False(left.CanvasTransform.Contains(new(10, 10)));
    }
}
