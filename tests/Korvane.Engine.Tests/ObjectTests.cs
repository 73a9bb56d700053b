namespace Korvane.Engine.Tests;

public class ObjectTests
{
    private readonly List<string> log = [];

    private ObjectTemplate BoxTemplate() => new("Box", () =>
    {
        var box = new ScreenObject("Box", new Rect(0, 0, 50, 50));
        box.Record(log, "box");
        box.AddChild("Caption", new Rect(0, 0, 50, 20)).Add<Label>().Text = "?";
        return box;
    });

    [Fact]
    public void Each_copy_of_a_template_is_a_fresh_tree_created_at_once_and_started_before_its_first_frame()
    {
        ScreenObject? found = null;
        var host = Hosts.Started(root => found = root.AddChild("Row", default));
        host.StepFrame();
        var row = found!;
        var template = BoxTemplate();
        var controller = row.Add<Recorder>();

        var first = controller.Instantiate(template, row);
        var second = template.Instantiate(row);
        first.Find("Caption")!.Get<Label>()!.Text = "7";

        Assert.Equal(["box.Awake", "box.Awake"], log);
        Assert.Equal([first, second], row.Children);
        Assert.Equal("?", second.Find("Caption")!.Get<Label>()!.Text);
        host.StepFrame();
        Assert.Equal(["box.Start", "box.Start"], log.Where(l => l.EndsWith(".Start", StringComparison.Ordinal)));
    }

    [Fact]
    public void Destroying_a_copy_destroys_its_children_and_components_and_takes_it_from_its_parent()
    {
        ScreenObject? row = null;
        var host = Hosts.Started(root => row = root.AddChild("Row", default));
        var copy = BoxTemplate().Instantiate(row!);
        var caption = copy.Find("Caption")!;
        var recorder = copy.Get<Recorder>()!;
        host.StepFrame();

        copy.Destroy();
        host.StepFrame();

        Assert.Empty(row!.Children);
        Assert.True(copy.IsDestroyed);
        Assert.True(caption.IsDestroyed);
        Assert.False(recorder.IsAlive);
        Assert.Equal(1, log.Count(l => l == "box.OnDestroy"));
        Assert.Equal(1, log.Count(l => l == "box.Update"));
    }

    [Fact]
    public void Find_takes_a_bare_name_anywhere_below_or_a_path_of_child_names()
    {
        var root = new ScreenObject("Root");
        var panel = root.AddChild("Panel", default);
        var ok = panel.AddChild("Ok", default);
        root.AddChild("Ok", default);

        Assert.Same(ok, root.Find("Ok"));
        Assert.Same(ok, root.Find("Panel/Ok"));
        Assert.Same(root, root.Find("Root"));
        Assert.Null(root.Find("Panel/Missing"));
        Assert.Null(root.Find("Missing"));
    }

    [Fact]
    public void Components_are_found_on_the_object_or_below_it()
    {
        var root = new ScreenObject("Root");
        var label = root.AddChild("Inner", default).AddChild("Deep", default).Add<Label>();
        var button = root.Add<Button>();

        Assert.Same(button, root.Get<Button>());
        Assert.Null(root.Get<Label>());
        Assert.Same(label, root.GetInChildren<Label>());
        Assert.Same(button, root.GetInChildren<IPointerClickHandler>());
    }

    [Fact]
    public void An_object_cannot_become_a_child_of_its_own_descendant()
    {
        var root = new ScreenObject("Root");
        var child = root.AddChild("Child", default);

        Assert.Throws<InvalidOperationException>(() => child.AddChild(root));
    }

    [Fact]
    public void Scale_acts_about_the_rect_centre_and_composes_down_the_parent_chain()
    {
        var parent = new ScreenObject("Parent", new Rect(100, 100, 200, 100)) { LocalScale = new(2, 2, 1) };
        var child = parent.AddChild(new ScreenObject("Child", new Rect(0, 0, 100, 50)) { LocalScale = new(0.5f, 1, 1) });

        Assert.Equal(new Rect(0, 50, 400, 200), parent.CanvasTransform.Bounds);
        // The child's centre (50, 25) of the parent's rect lands 2x farther from the parent's centre (200, 150).
        Assert.Equal(new Rect(50, 50, 100, 100), child.CanvasTransform.Bounds);
        Assert.Equal(new System.Numerics.Vector2(1, 2), child.CanvasTransform.Scale);
    }

    [Fact]
    public void Rotation_turns_about_the_rect_centre_counter_clockwise_on_screen()
    {
        var wheel = new ScreenObject("Wheel", new Rect(0, 0, 100, 100)) { RotationZ = 90 };

        var transform = wheel.CanvasTransform;
        var rightEdge = transform.ToCanvas(new(100, 50));

        Assert.Equal(50, rightEdge.X, 3);
        Assert.Equal(0, rightEdge.Y, 3);
        Assert.Equal(90, transform.Rotation);
        Assert.Equal(new System.Numerics.Vector2(50, 50), transform.Center);
    }

    [Fact]
    public void A_stack_layout_lines_up_copies_as_they_are_made_and_closes_the_gap_of_a_destroyed_one()
    {
        var row = new ScreenObject("Row", new Rect(10, 600, 800, 60));
        var layout = row.Add<StackLayout>();
        layout.Spacing = 5;
        var template = new ObjectTemplate("Box", () => new ScreenObject("Box", new Rect(0, 3, 50, 50)));

        var boxes = Enumerable.Range(0, 3).Select(_ => template.Instantiate(row)).ToList();
        Assert.Equal([0f, 55f, 110f], boxes.Select(b => b.Rect.X));
        Assert.All(boxes, b => Assert.Equal(3, b.Rect.Y));

        boxes[0].Destroy();
        Assert.Equal([0f, 55f], row.Children.Select(b => b.Rect.X));

        layout.Vertical = true;
        Assert.Equal([0f, 55f], row.Children.Select(b => b.Rect.Y));
    }
}
