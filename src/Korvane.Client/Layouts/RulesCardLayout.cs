using System.Numerics;
using Korvane.Engine;

namespace Korvane.Client.Layouts;

/// <summary>
/// The game's "?" button in the top bar and its rules card: a slate panel 720 x 520 over the dimmed screen, the
/// gold title, the rules in white and the OK button, which Enter and Escape press.
/// </summary>
internal static class RulesCardLayout
{
    public static RulesCard Add(ScreenObject root, ScreenObject bar, Vector2 helpCentre, float radius)
    {
        var size = radius * 2;
        var help = bar.AddChild("btnHelp", new Rect(helpCentre.X - radius, helpCentre.Y - radius, size, size));
        var c = new Vector2(radius, radius);
        help.Add<Image>().Picture = new Picture("btnHelp", size, size)
            .Circle(c, radius, Theme.Slate)
            .Ring(c, radius - 3, radius, Theme.PanelBorder)
            .Text("?", new Rect(0, 0, size, size), Theme.BodySize, Theme.TextWhite, bold: true);
        Theme.Text(help, "keyHint", new Rect(-10, size - 4, size + 20, 18), "H", 15, Color.White.WithAlpha(0.8f));

        const float width = 720;
        const float height = 520;
        var veil = Theme.Veil(root, "rulesCard");
        var card = Theme.Panel(veil, "card", new Rect((Theme.CanvasWidth - width) / 2, (Theme.CanvasHeight - height) / 2, width, height), Theme.CardFill);
        Theme.Text(card, "rulesTitle", new Rect(0, 16, width, 52), "How to play", Theme.TitleSize, Theme.Gold, bold: true);
        var body = Theme.Text(card, "rulesText", new Rect(36, 80, width - 72, 340), "", Theme.SmallSize, Theme.TextWhite, TextAlign.Left);
        body.VerticalAlign = TextVerticalAlign.Top;
        var ok = Theme.Button(card, "btnRulesOk", new Rect((width - 160) / 2, height - 80, 160, 56), "OK", Theme.Green);
        card.Add<KeyShortcuts>().shortcuts = [(Key.Enter, ok), (Key.Escape, ok)];

        var rules = help.Add<RulesCard>();
        rules.btnHelp = help.Add<Button>();
        rules.card = veil;
        rules.rulesText = body;
        rules.btnOk = ok;
        veil.Active = false;
        return rules;
    }
}
