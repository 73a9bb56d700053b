namespace Korvane.Engine.Tests;

public class LayoutFieldCheckTests
{
    [Theory]
    [InlineData("btnClose", true)]
    [InlineData("rows", false)]
    public void A_layout_that_forgot_a_field_fails_the_load_naming_it_before_any_creation_call_and_the_current_screen_stays(string forgotten, bool firstScreen)
    {
        var screens = new ScreenRegistry()
            .Add("Main", () => new ScreenObject("Main"))
            .Add("Game", () => Game(forgotten));
        var host = new HeadlessHost(new EngineServices(), screens);
        if (!firstScreen)
        {
            host.Start("Main");
        }

        var error = Assert.Throws<InvalidOperationException>(() =>
        {
            if (firstScreen)
            {
                host.Start("Game");
            }
            else
            {
                host.Root!.Add<Recorder>().Screens.Load("Game");
                host.StepFrame();
            }
        });

        Assert.Equal($"Screen 'Game': GameController on 'Game/board'.{forgotten} was not set by the layout.", error.InnerException!.Message);
        Assert.Single(host.Errors);
        Assert.Equal(firstScreen ? null : "Main", host.Root?.Name);
    }

    [Fact]
    public void Nullable_fields_and_fields_the_component_fills_itself_are_not_the_layout_s_to_set()
    {
        var host = new HeadlessHost(new EngineServices(), new ScreenRegistry().Add("Game", () => Game(forgotten: null)));

        host.Start("Game");
        host.Click("close");

        Assert.True(host.Root!.Find("board")!.Get<GameController>()!.Closed);
    }

    [Fact]
    public void A_template_copy_with_a_forgotten_field_is_reported_when_it_joins_the_screen()
    {
        var host = Hosts.Started(_ => { });
        host.FailOnError = false;
        var template = new ObjectTemplate("Popup", () =>
        {
            var popup = new ScreenObject("popup");
            popup.Add<GameController>().rows = [];
            return popup;
        });

        template.Instantiate(host.Root!);

        Assert.Contains("Screen 'Main': GameController on 'Main/popup'.btnClose was not set by the layout.", host.Errors.Select(e => e.Message));
    }

    private static ScreenObject Game(string? forgotten)
    {
        var root = new ScreenObject("Game", new Rect(0, 0, 1280, 720));
        var board = root.AddChild("board", new Rect(0, 0, 1280, 720));
        var close = root.AddChild("close", new Rect(0, 0, 50, 50)).Add<Button>();
        var controller = board.Add<GameController>();
        controller.optionalPanel = null;
        if (forgotten != "btnClose")
        {
            controller.btnClose = close;
        }

        if (forgotten != "rows")
        {
            controller.rows = [board.AddChild("row", default).Add<Label>()];
        }

        return root;
    }

    /// <summary>A controller with fields a layout hands over, a nullable one, and a helper it makes at creation.</summary>
    private sealed class GameController : Component
    {
        public Button btnClose = null!;
        public List<Label> rows = null!;
        public ScreenObject? optionalPanel;
        public Helper helper = null!;

        public bool Closed { get; private set; }

        protected override void Awake()
        {
            helper = new Helper();
            btnClose.AddClickHandler(() => Closed = optionalPanel is null && helper is not null);
        }
    }

    private sealed class Helper;
}
