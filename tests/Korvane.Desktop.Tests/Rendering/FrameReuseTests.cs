/*
 * Renders small scenes through the shared RenderWindow and checks how much work each frame took as
 * well as how it looks. Most tests render once to fill the renderer's caches, change one thing and
 * render again. LastFrame then gives the regions redrawn, whether the frame changed, and a running
 * count of rasterised pictures, while pixel samples prove that the saved work did not leave a
 * stale image. Time comes from window.Seconds, which the blink and wheel tests set themselves.
 */
using Korvane.Engine;
using Image = Korvane.Engine.Image;

namespace Korvane.Desktop.Tests.Rendering;

/// <summary>
/// What the renderer keeps between frames: a still screen is shown again without drawing, a change redraws only
/// where it was and is, and a picture is rasterised again only when its picture, size, colour or look changes.
/// </summary>
[Collection(NativeEnvironmentCollection.Name)]
public class FrameReuseTests(RenderWindow window)
{
    private static readonly Color Red = new(220, 20, 20);
    private static readonly Color Blue = new(20, 20, 220);
    private static readonly Color Green = new(20, 200, 20);

    [RenderFact]
    public void A_still_screen_is_shown_again_without_drawing_and_looks_the_same()
    {
        var root = Scene(out _, out _);
        var first = window.Render(root);

        var again = window.Render(root);

        // No regions means nothing was drawn, so the equal pixels below come from the kept frame.
        Assert.Empty(window.LastFrame.Regions);
        Assert.Equal(first.Pixels, again.Pixels);
    }

    [RenderFact]
    public void A_changed_label_redraws_only_around_itself()
    {
        var root = Scene(out var label, out _);
        window.Render(root);
        // Rasterised keeps counting across frames, so the tests compare it with an earlier value
        // and not with zero.
        var rasters = window.LastFrame.Rasterised;

        label.Text = "IIIIIIII";
        var frame = window.Render(root);

        var region = Assert.Single(window.LastFrame.Regions);
        // The label's box runs from (100, 500) to (700, 560); the redraw may reach 20 units beyond
        // it on each side, but no further.
        Assert.True(region.X >= 80 && region.Right <= 720 && region.Y >= 480 && region.Bottom <= 580, $"redrawn {region}");
        Assert.True(frame.Ink(100, 500, 700, 560) > 0);
        Assert.Equal(rasters, window.LastFrame.Rasterised);
        AssertColour(Red, frame.At(150, 150));
    }

    [RenderFact]
    public void A_turning_object_is_redrawn_where_it_was_and_is_and_keeps_its_raster()
    {
        var root = Scene(out _, out var block);
        window.Render(root);
        var rasters = window.LastFrame.Rasterised;

        block.ScreenObject.RotationZ = 45;
        var frame = window.Render(root);

        var region = Assert.Single(window.LastFrame.Regions);
        // A 200-unit square turned by 45 degrees is about 283 across, so a region covering both
        // its old and new place stays well under 400.
        Assert.True(region.Width < 400 && region.Height < 400, $"redrawn {region}");
        Assert.Equal(rasters, window.LastFrame.Rasterised);
        // The corner of the upright square is empty once it stands on its point.
        AssertColour(new Color(0, 0, 0), frame.At(104, 104));
        AssertColour(Red, frame.At(200, 200));
    }

    [RenderFact]
    public void A_picture_is_rasterised_again_when_its_tint_picture_size_or_look_changes_and_not_otherwise()
    {
        var root = Scene(out _, out var block);
        var button = block.ScreenObject.Add<Button>();
        window.Render(root);
        var rasters = window.LastFrame.Rasterised;

        // The steps build on each other, so their order matters. The tint multiplies each channel:
        // red (220, 20, 20) under (20, 20, 255) gives 220 x 20 / 255 = 17, then 1 and 20. Blue
        // under the same tint gives (1, 1, 220). The last step returns to a look drawn before,
        // whose raster is still kept, so it costs none.
        var steps = new (Action Change, Color Expected, int NewRasters)[]
        {
            (() => block.Tint = new Color(20, 20, 255), new Color(17, 1, 20), 1),
            (() => block.Picture = new Picture("blue", 10, 10).Rect(new Rect(0, 0, 10, 10), Blue), new Color(1, 1, 220), 1),
            (() => block.ScreenObject.Rect = new Rect(100, 100, 300, 200), new Color(1, 1, 220), 1),
            (() => button.Interactable = false, new Color(0, 0, 0), 1),
            (() => button.Interactable = true, new Color(1, 1, 220), 0),
        };
        foreach (var (change, expected, newRasters) in steps)
        {
            change();
            var frame = window.Render(root);

            Assert.Equal(rasters + newRasters, window.LastFrame.Rasterised);
            rasters = window.LastFrame.Rasterised;
            // Black marks the greyed step, where only the raster count is checked and not the
            // colour.
            if (expected != new Color(0, 0, 0))
            {
                AssertColour(expected, frame.At(150, 150));
            }
        }
    }

    [RenderFact]
    public void A_hidden_object_leaves_the_background_behind_and_shows_again_when_shown()
    {
        var root = Scene(out _, out var block);
        window.Render(root);

        block.ScreenObject.Active = false;
        // The block is only hidden, not removed, so its old area must be cleared here and filled
        // again in the next frame.
        var hidden = window.Render(root);
        block.ScreenObject.Active = true;
        var shown = window.Render(root);

        AssertColour(new Color(0, 0, 0), hidden.At(150, 150));
        AssertColour(Red, shown.At(150, 150));
    }

    [RenderFact]
    public void The_caret_blinks_with_the_clock_though_nothing_is_stamped()
    {
        var host = new HeadlessHost(new EngineServices(), new ScreenRegistry().Add("s", () =>
        {
            var root = new ScreenObject("root", new Rect(0, 0, 1280, 720));
            var field = root.AddChild("field", new Rect(100, 100, 400, 60)).Add<InputField>();
            field.TextColor = Color.White;
            return root;
        }));
        host.Start("s");
        // The click gives the field the focus, without which no caret would be drawn.
        host.Click("field");
        window.Seconds = 0;
        var on = window.Render(host.Root!);
        // 0.6 seconds lies in the dark half of the blink, and nothing but the clock has changed
        // since the last frame.
        window.Seconds = 0.6;

        var off = window.Render(host.Root!);

        Assert.Single(window.LastFrame.Regions);
        // The field is empty, so the ink near its left end is the caret's.
        Assert.True(on.Ink(110, 110, 140, 150) > off.Ink(110, 110, 140, 150), "the caret did not go off");
    }

    [RenderFact]
    public void A_turning_wheel_is_drawn_over_the_frame_under_what_lies_over_it_and_goes_back_into_the_frame_when_it_stops()
    {
        var root = Scene(out _, out _);
        // Half red, half blue: a half turn swaps the halves. The pointer lies over the wheel and must stay on top.
        var wheel = root.AddChild("wheel", new Rect(500, 200, 200, 200));
        wheel.Add<Image>().Picture = new Picture("wheel", 200, 200).Circle(new(100, 100), 100, Blue).Pie(new(100, 100), 100, 0, 180, Red);
        var pointer = root.AddChild("pointer", new Rect(590, 210, 20, 40));
        pointer.Add<Image>().Picture = new Picture("pointer", 10, 10).Rect(new Rect(0, 0, 10, 10), Green);
        window.Seconds = 0;
        var resting = window.Render(root);
        // Samples 30 units above and below the wheel's centre at (600, 300), clear of the pointer,
        // which ends at y 250. Reading the colours from the frame spares the test from assuming
        // which half the pie fills.
        var (upper, lower) = (resting.At(600, 270), resting.At(600, 330));

        // The first turn still redraws one region, as the wheel is taken out of the kept frame.
        // From the second turn on it is drawn over that frame, so there are no regions although
        // the frame has changed.
        wheel.RotationZ = 90;
        window.Render(root);
        var joined = window.LastFrame.Regions;
        wheel.RotationZ = 180;
        var turned = window.Render(root);
        var turning = window.LastFrame;
        // The clock moves on while the rotation stays the same, which is how the renderer can tell
        // that the wheel has stopped.
        window.Seconds = 1;
        var stopped = window.Render(root);
        var left = window.LastFrame.Regions;
        var still = window.Render(root);

        Assert.Single(joined);
        Assert.Empty(turning.Regions);
        Assert.True(turning.Changed, "a turning frame must be shown");
        // After a half turn the upper sample must show the colour that was below, and the lower
        // one the colour that was above.
        AssertColour(new Color(lower.R, lower.G, lower.B), turned.At(600, 270));
        AssertColour(new Color(upper.R, upper.G, upper.B), turned.At(600, 330));
        AssertColour(Green, turned.At(600, 230));
        AssertColour(Red, turned.At(150, 150));
        Assert.Single(left);
        // Putting the wheel back into the kept frame must not alter a single pixel, or the stop
        // would be visible.
        Assert.Equal(turned.Pixels, stopped.Pixels);
        Assert.Empty(window.LastFrame.Regions);
        Assert.False(window.LastFrame.Changed);
        Assert.Equal(stopped.Pixels, still.Pixels);
    }

    /// <summary>
    /// Builds a red block from (100, 100) to (300, 300) and a white label well below it, so a
    /// change to one can be told from a redraw of the other. Both are handed out for the tests to
    /// alter.
    /// </summary>
    private static ScreenObject Scene(out Label label, out Image block)
    {
        var root = new ScreenObject("root", new Rect(0, 0, 1280, 720));
        block = root.AddChild("block", new Rect(100, 100, 200, 200)).Add<Image>();
        block.Picture = new Picture("red", 10, 10).Rect(new Rect(0, 0, 10, 10), Red);
        label = root.AddChild("label", new Rect(100, 500, 600, 60)).Add<Label>();
        label.Text = "III";
        label.FontSize = 44;
        label.Align = TextAlign.Left;
        label.Color = Color.White;
        return root;
    }

    /// <summary>
    /// Allows 12 levels per channel for blending and rounding, and ignores alpha.
    /// </summary>
    private static void AssertColour(Color expected, Raylib_cs.Color pixel) =>
        Assert.True(
            Math.Abs(pixel.R - expected.R) <= 12 && Math.Abs(pixel.G - expected.G) <= 12 && Math.Abs(pixel.B - expected.B) <= 12,
            $"expected {expected}, got {pixel}");
}
