using System.Numerics;
using Korvane.Engine;

namespace Korvane.Client.Layouts;

/// <summary>The one screen of every further game: the game's name, "Coming soon" and the way back to the lobby.</summary>
internal static class ComingSoonLayout
{
    public static ScreenObject Build(string screen, string title)
    {
        var root = Theme.Root(screen);
        Theme.Background(root, "Background", new Vector2(640, 340), 420);
        var panel = Theme.Panel(root, "Panel", new Rect(390, 190, 500, 320));
        Theme.Text(panel, "gameTitle", new Rect(0, 40, 500, 64), title, Theme.TitleSize, Theme.Gold, bold: true);
        Theme.Text(panel, "comingSoon", new Rect(0, 120, 500, 48), "Coming soon", Theme.BodySize, Theme.TextWhite);
        var back = Theme.Button(panel, "btnBack", new Rect(110, 220, 280, 60), "Back to lobby", Theme.Slate);
        root.Add<ComingSoon>().btnBack = back;
        return root;
    }
}
