using System.Numerics;
using Korvane.Engine;

namespace Korvane.Client.Layouts;

/// <summary>
/// The speaker button of the lobby's and the game's top bar, left of the close button: a slate disc with a speaker,
/// crossed in red while the sound is off, with one to three waves by the volume; the "M" key hint under it and the
/// volume label to its left, <c>levelGap</c> units clear of the button (past any buttons beside it).
/// </summary>
internal static class SoundButtonLayout
{
    public static SoundToggle Add(ScreenObject bar, Vector2 centre, float radius, float levelGap = 10)
    {
        var size = radius * 2;
        var obj = bar.AddChild("btnSound", new Rect(centre.X - radius, centre.Y - radius, size, size));
        var toggle = obj.Add<SoundToggle>();
        toggle.speakerImage = obj.Add<Image>();
        toggle.btnSound = obj.Add<Button>();
        toggle.speakerPictures = [Speaker("speakerOff", radius, 0), Speaker("speaker1", radius, 1), Speaker("speaker2", radius, 2), Speaker("speaker3", radius, 3)];
        toggle.speakerImage.Picture = toggle.speakerPictures[3];
        Theme.Text(obj, "keyHint", new Rect(-10, size - 4, size + 20, 18), "M  + -", 15, Color.White.WithAlpha(0.8f));
        var level = Theme.Text(obj, "volumeText", new Rect(-160 - levelGap, 0, 160, size), "", Theme.SmallSize, Theme.TextWhite, TextAlign.Right, bold: true);
        level.ScreenObject.Active = false;
        toggle.volumeText = level;
        return toggle;
    }

    /// <summary>The speaker with <paramref name="waves"/> waves; none and a red cross for off.</summary>
    private static Picture Speaker(string name, float radius, int waves)
    {
        var size = radius * 2;
        var c = new Vector2(radius, radius);
        var unit = radius / 24;
        var picture = new Picture(name, size, size)
            .Circle(c, radius, Theme.Slate)
            .Ring(c, radius - 3, radius, Theme.PanelBorder)
            .Rect(new Rect(c.X - (12 * unit), c.Y - (5 * unit), 7 * unit, 10 * unit), Theme.TextWhite, 1)
            .Polygon(
                Theme.TextWhite,
                new Vector2(c.X - (6 * unit), c.Y - (5 * unit)),
                new Vector2(c.X + (2 * unit), c.Y - (12 * unit)),
                new Vector2(c.X + (2 * unit), c.Y + (12 * unit)),
                new Vector2(c.X - (6 * unit), c.Y + (5 * unit)));
        for (var wave = 1; wave <= waves; wave++)
        {
            var inner = (2 * unit) + (wave * 4.5f * unit);
            picture.Ring(c with { X = c.X + (2 * unit) }, inner, inner + (2 * unit), Theme.TextWhite, -45, 45);
        }

        if (waves == 0)
        {
            var arm = 5 * unit;
            var at = new Vector2(c.X + (10 * unit), c.Y);
            picture
                .Line(at - new Vector2(arm, arm), at + new Vector2(arm, arm), 3 * unit, Theme.ErrorRed)
                .Line(at + new Vector2(-arm, arm), at + new Vector2(arm, -arm), 3 * unit, Theme.ErrorRed);
        }

        return picture;
    }
}
