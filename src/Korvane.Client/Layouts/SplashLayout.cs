using System.Numerics;
using Korvane.Engine;

namespace Korvane.Client.Layouts;

/// <summary>The splash screen: the gold title over a glow, the progress bar that fills for 2 s, the refresh button.</summary>
internal static class SplashLayout
{
    /// <summary>Long enough to read the title, short enough not to keep a player from a server that is ready at once.</summary>
    public const float Duration = 2;

    public static ScreenObject Build(string name)
    {
        var root = Theme.Root(name);
        Theme.Background(root, "Background", new Vector2(640, 260), 420);

        Theme.Text(root, "Title", new Rect(240, 210, 800, 100), "KORVANE", 64, Theme.Gold, bold: true);
        Theme.Text(root, "Tagline", new Rect(240, 300, 800, 40), "The number wheel", Theme.SmallSize, Theme.TextWhite.WithAlpha(0.7f));

        var bar = new Rect(320, 470, 640, 18);
        var track = root.AddChild("ProgressTrack", bar);
        track.Add<Image>().Picture = new Picture("ProgressTrack", bar.Width, bar.Height)
            .Rect(new Rect(0, 0, bar.Width, bar.Height), Theme.Slate, bar.Height / 2);
        var fill = root.AddChild("fillImage", bar).Add<Image>();
        fill.Picture = new Picture("ProgressFill", bar.Width, bar.Height)
            .Rect(new Rect(0, 0, bar.Width, bar.Height), Theme.Gold, bar.Height / 2)
            .Rect(new Rect(8, 2, bar.Width - 16, 5), Color.White.WithAlpha(0.25f), 2.5f);
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0;

        var refresh = RefreshButton(root, new Vector2(1200, 60));

        var splash = root.Add<SplashManager>();
        splash.fillImage = fill;
        splash.duration = Duration;
        splash.btnRefresh = refresh;
        return root;
    }

    /// <summary>A circular arrow on a slate disc.</summary>
    private static Button RefreshButton(ScreenObject parent, Vector2 center)
    {
        const float radius = 30;
        var obj = parent.AddChild("btnRefresh", new Rect(center.X - radius, center.Y - radius, radius * 2, radius * 2));
        var c = new Vector2(radius, radius);
        // The arc runs clockwise from 40 degrees to 310; the arrowhead stands across its end and points on along
        // it, clockwise, into the gap.
        var outward = new Vector2(MathF.Cos(Radians(310)), MathF.Sin(Radians(310)));
        var onward = new Vector2(-outward.Y, outward.X);
        obj.Add<Image>().Picture = new Picture("btnRefresh", radius * 2, radius * 2)
            .Circle(c, radius, Theme.Slate)
            .Ring(c, radius - 3, radius, Theme.PanelBorder)
            .Ring(c, 13, 19, Theme.Gold, 40, 310)
            .Polygon(Theme.Gold, c + (outward * 9), c + (outward * 23), c + (outward * 16) + (onward * 11));
        return obj.Add<Button>();
    }

    private static float Radians(float degrees) => degrees * MathF.PI / 180;
}
