/*
 * Renders the wheel game's layout and small label scenes to check what happens to text too long
 * for its box. The first test renders each text twice, with empty and with full labels, and takes
 * the pixels that differ as text; those must lie within some label's box. The second reads the
 * renderer's log, where the whole text of a shortened label is written.
 */
using System.Text;
using Korvane.Client;
using Korvane.Client.Layouts;
using Korvane.Engine;

namespace Korvane.Desktop.Tests.Rendering;

/// <summary>
/// The wheel game's screen with a text of a thousand characters in every label, as a hostile server could make some
/// of them: each label keeps to its box. Set KORVANE_SCREENSHOTS to a folder to keep the frames.
/// </summary>
[Collection(NativeEnvironmentCollection.Name)]
public class GameScreenTextFitTests(RenderWindow window)
{
    // Glyphs may reach a pixel or two past their advance.
    private const int Margin = 3;

    [RenderFact]
    public void Every_label_of_the_game_screen_keeps_a_thousand_characters_inside_its_box()
    {
        var root = KorvaneLayout.Build(KorvaneScreens.WheelGame, SoundEffects.CreateAll());
        var manager = root.Get<KorvaneManager>()!;
        // Result boxes are made from a template at run time, so the test adds ten of them, 70
        // units apart, to have their labels checked too.
        for (var i = 0; i < 10; i++)
        {
            var box = manager.ResBox.Instantiate(manager.resultHolders);
            box.Rect = box.Rect with { X = i * 70 };
        }

        // Switched on so that the labels inside are drawn; inactive ones would be skipped.
        manager.winBanner.Active = true;
        manager.timerLight.Active = true;
        // Collected after the result boxes are added, or their labels would be missing from the
        // list.
        var labels = root.GetAllInChildren<Label>();
        var screenshots = Environment.GetEnvironmentVariable("KORVANE_SCREENSHOTS");

        // One text has no space to break at and the other can wrap, so both ways of overflowing
        // are tried.
        foreach (var (name, text) in new[] { ("word", new string('W', 1000)), ("words", Words(1000)) })
        {
            // The frame without text is the baseline: whatever differs from it in the next frame
            // was drawn by a label.
            SetAll(labels, "");
            var bare = window.Render(root);
            SetAll(labels, text);
            var full = window.Render(root, png: string.IsNullOrEmpty(screenshots) ? null : Path.Combine(screenshots, $"game-long-{name}.png"));

            // Only active labels lend their boxes, so text cannot be excused by the box of a
            // hidden one. The bounds are compared with pixel positions directly, which relies on
            // one pixel per canvas unit.
            var boxes = labels.Where(l => l.ScreenObject.ActiveInHierarchy).Select(l => l.ScreenObject.CanvasTransform.Bounds).ToList();
            var outside = new List<(int X, int Y)>();
            for (var y = 0; y < full.Height; y++)
            {
                for (var x = 0; x < full.Width; x++)
                {
                    if (Differs(bare.At(x, y), full.At(x, y)) && !boxes.Any(b => Inside(b, x, y)))
                    {
                        outside.Add((x, y));
                    }
                }
            }

            Assert.True(outside.Count == 0, $"{name}: {outside.Count} pixels of text outside every label's box, first at {string.Join(", ", outside.Take(5))}.");
            // Guards against an empty success: a renderer that drew no text at all would pass the
            // check above.
            Assert.True(full.Ink(530, 0, 750, 64) > 0, "The draw id shows the start of its text.");
        }
    }

    [RenderFact]
    public void A_shortened_label_logs_its_whole_text_once_for_each_text_it_takes_on()
    {
        var root = new ScreenObject("root", new Rect(0, 0, 1280, 720));
        var label = root.AddChild("shortenedProbe", new Rect(100, 100, 200, 40)).Add<Label>();
        var first = Words(300);
        var second = new string('W', 400);
        // Matches the whole message, so a text that was itself cut short in the log does not
        // count.
        bool Logged(string text) => window.RendererLog.Messages.Contains("Label root/shortenedProbe shortened to keep to its box; its text: " + text);

        label.Text = "fits";
        window.Render(root);
        label.Text = first;
        window.Render(root);
        // Renders the same text again, which must not add a second message; the Assert.Single
        // below depends on this.
        window.Render(root);
        label.Text = second;
        window.Render(root);

        Assert.False(Logged("fits"));
        Assert.Single(window.RendererLog.Messages, line => line.EndsWith(": " + first, StringComparison.Ordinal));
        Assert.True(Logged(second));
    }

    /// <summary>
    /// Repeats an 11-character piece until the length is reached and cuts the excess: for 1000 that
    /// is 91 pieces, 1001 characters, less one.
    /// </summary>
    private static string Words(int length)
    {
        var text = new StringBuilder();
        while (text.Length < length)
        {
            text.Append("Wide words ");
        }

        return text.ToString(0, length);
    }

    private static void SetAll(IEnumerable<Label> labels, string text)
    {
        foreach (var label in labels)
        {
            label.Text = text;
        }
    }

    /// <summary>
    /// A channel must differ by more than 24 levels, so faint traces at the edges of glyphs do not
    /// count as text.
    /// </summary>
    private static bool Differs(Raylib_cs.Color a, Raylib_cs.Color b) =>
        Math.Abs(a.R - b.R) > 24 || Math.Abs(a.G - b.G) > 24 || Math.Abs(a.B - b.B) > 24;

    private static bool Inside(Rect box, int x, int y) =>
        x >= box.X - Margin && x < box.X + box.Width + Margin && y >= box.Y - Margin && y < box.Y + box.Height + Margin;
}
