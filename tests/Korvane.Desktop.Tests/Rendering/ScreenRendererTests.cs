using Korvane.Engine;
using Image = Korvane.Engine.Image;
using RaylibColor = Raylib_cs.Color;

namespace Korvane.Desktop.Tests.Rendering;

[Collection(NativeEnvironmentCollection.Name)]
public class ScreenRendererTests(RenderWindow window)
{
    private static readonly Color Red = new(220, 20, 20);

    [RenderFact]
    public void AHorizontalFillShowsItsLeftPart()
    {
        var root = Root();
        var image = Block(root, new Rect(100, 100, 200, 100));
        image.FillAmount = 0.5f;

        var frame = window.Render(root);

        AssertRed(frame.At(150, 150));
        AssertBackground(frame.At(250, 150));
    }

    [RenderFact]
    public void AVerticalFillShowsItsBottomPart()
    {
        var root = Root();
        var image = Block(root, new Rect(100, 100, 200, 100));
        image.FillAmount = 0.3f;
        image.FillMethod = FillMethod.Vertical;

        var frame = window.Render(root);

        AssertRed(frame.At(200, 190));
        AssertBackground(frame.At(200, 120));
    }

    [RenderFact]
    public void ARadialFillRunsClockwiseFromTheTop()
    {
        var root = Root();
        var image = Block(root, new Rect(100, 100, 200, 200));
        image.FillAmount = 0.25f;
        image.FillMethod = FillMethod.Radial;

        var frame = window.Render(root);

        AssertRed(frame.At(250, 150)); // top right: inside the first quarter turn
        AssertBackground(frame.At(250, 250)); // bottom right
        AssertBackground(frame.At(150, 150)); // top left
    }

    [RenderFact]
    public void TheCanvasIsLetterboxedInAWiderWindow()
    {
        var root = Root();
        Block(root, new Rect(0, 0, 1280, 720));

        var frame = window.Render(root, 1280, 600);

        // 1280 x 720 scaled by 600 / 720 is 1066.7 wide, centred: about 107 pixels of bar on each side.
        AssertBackground(frame.At(50, 300));
        AssertRed(frame.At(640, 300));
        AssertBackground(frame.At(1230, 300));
    }

    [RenderFact]
    public void RotationTurnsAnImageCounterClockwiseAboutItsCentre()
    {
        var root = Root();
        var bar = root.AddChild("bar", new Rect(540, 340, 200, 40));
        bar.Add<Image>().Picture = new Picture("bar", 200, 40).Rect(new Rect(0, 0, 200, 40), Red);
        bar.RotationZ = 90;

        var frame = window.Render(root);

        AssertRed(frame.At(640, 280)); // now standing upright
        AssertBackground(frame.At(560, 360));
    }

    [RenderFact]
    public void HiddenObjectsAndTheirChildrenAreNotDrawn()
    {
        var root = Root();
        var parent = root.AddChild("parent", new Rect(100, 100, 200, 200));
        Block(parent, new Rect(0, 0, 100, 100));
        parent.Active = false;

        var frame = window.Render(root);

        AssertBackground(frame.At(150, 150));
    }

    [RenderFact]
    public void AHoveredButtonIsBrighterAndANonInteractableOneGreyer()
    {
        var host = new HeadlessHost(new EngineServices(), new ScreenRegistry().Add("s", () =>
        {
            var root = Root();
            Block(root, new Rect(100, 100, 200, 100)).ScreenObject.Add<Button>();
            Block(root, new Rect(400, 100, 200, 100)).ScreenObject.Add<Button>().Interactable = false;
            Block(root, new Rect(700, 100, 200, 100)).ScreenObject.Add<Button>();
            return root;
        }));
        host.Start("s");
        host.Hover("block@100");

        var frame = window.Render(host.Root!);

        var hovered = frame.At(200, 150);
        var greyed = frame.At(500, 150);
        var resting = frame.At(800, 150);
        Assert.InRange(resting.R, Red.R - 2, Red.R + 2);
        Assert.True(hovered.R > resting.R && hovered.G > resting.G, $"hovered {hovered} vs {resting}");
        Assert.True(Math.Abs(greyed.R - greyed.G) < 60, $"greyed {greyed}");
    }

    [RenderFact]
    public void ALabelIsAlignedInItsRect()
    {
        var root = Root();
        var label = root.AddChild("label", new Rect(100, 100, 600, 60)).Add<Label>();
        label.Text = "IIIII";
        label.FontSize = 44;
        label.Align = TextAlign.Left;
        label.Color = Color.White;

        var frame = window.Render(root);

        Assert.True(frame.Ink(100, 100, 200, 160) > 0, "no text at the left");
        Assert.Equal(0, frame.Ink(400, 100, 700, 160));
    }

    [RenderFact]
    public void ALabelShowsItsColourOnlyWhereItsGlyphsAre()
    {
        var root = Root();
        var label = root.AddChild("label", new Rect(100, 100, 600, 80)).Add<Label>();
        label.Text = "I I I";
        label.FontSize = 60;
        label.Align = TextAlign.Left;
        label.Color = Red;

        var frame = window.Render(root);

        // The atlas's coverage is the text's alpha: full inside a stroke, none between the strokes and beside them.
        var pixels = Enumerable.Range(100, 200).SelectMany(y => Enumerable.Range(100, 300).Select(x => frame.At(x, y))).ToList();
        var strongest = pixels.MaxBy(p => p.R);
        Assert.InRange(strongest.R, Red.R - 8, Red.R + 8);
        Assert.InRange(strongest.G, 0, Red.G + 8);
        Assert.InRange(strongest.B, 0, Red.B + 8);
        Assert.InRange(pixels.Count(p => p.R > 128), 1, pixels.Count / 4);
        Assert.Equal(RenderWindow.Background, frame.At(100 + 299, 100 + 60));
    }

    [RenderFact]
    public void APolygonIsDrawnWhicheverWayItsPointsWindEvenInTheFirstFrame()
    {
        // A fresh window culls back faces (raylib's default); the screen's first frame rasterises with it.
        window.Run(() =>
        {
            Raylib_cs.Rlgl.EnableBackfaceCulling();
            return 0;
        });
        var root = Root();
        var clockwise = root.AddChild("clockwise", new Rect(100, 100, 60, 60)).Add<Image>();
        clockwise.Picture = new Picture("clockwise", 60, 60).Polygon(Red, new(10, 10), new(50, 10), new(30, 50));
        var counter = root.AddChild("counter", new Rect(300, 100, 60, 60)).Add<Image>();
        counter.Picture = new Picture("counter", 60, 60).Polygon(Red, new(50, 10), new(10, 10), new(30, 50));

        var frame = window.Render(root);

        AssertRed(frame.At(130, 120));
        AssertRed(frame.At(330, 120));
    }

    private static ScreenObject Root() => new("root", new Rect(0, 0, 1280, 720));

    private static Image Block(ScreenObject parent, Rect rect)
    {
        var image = parent.AddChild($"block@{rect.X}", rect).Add<Image>();
        image.Picture = new Picture("block", 10, 10).Rect(new Rect(0, 0, 10, 10), Red);
        return image;
    }

    private static void AssertRed(RaylibColor pixel) =>
        Assert.True(pixel.R > 180 && pixel.G < 60 && pixel.B < 60, $"expected red, got {pixel}");

    private static void AssertBackground(RaylibColor pixel) =>
        Assert.True(pixel.R < 20 && pixel.G < 20 && pixel.B < 20, $"expected the background, got {pixel}");

}
