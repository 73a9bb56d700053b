using System.Numerics;
using Korvane.Engine;

namespace Korvane.Client.Layouts;

/// <summary>
/// The game's bets button in the top bar and its panel: a slate card 980 x 680 over the dimmed screen with the gold
/// title, the table of the last draws (draw, time, stakes by number, result, won, claimed), the visit's line under
/// it, the reminder switch and the Close button, which Enter and Escape press.
/// </summary>
internal static class MyBetsLayout
{
    private const float Width = 980;
    private const float Height = 680;
    private const float RowTop = 108;
    private const float RowHeight = 23;

    private static readonly (string Caption, float Left, float Width, TextAlign Align)[] Columns =
    [
        ("Draw", 36, 110, TextAlign.Left),
        ("Time", 150, 80, TextAlign.Left),
        ("Stakes by number", 236, 360, TextAlign.Left),
        ("Result", 600, 100, TextAlign.Center),
        ("Won", 704, 100, TextAlign.Right),
        ("Claimed", 816, 128, TextAlign.Right),
    ];

    public static MyBetsPanel Add(ScreenObject root, ScreenObject bar, Vector2 centre, float radius, VisitTally visit)
    {
        var size = radius * 2;
        var button = bar.AddChild("btnMyBets", new Rect(centre.X - radius, centre.Y - radius, size, size));
        var c = new Vector2(radius, radius);
        var unit = radius / 22;
        var picture = new Picture("btnMyBets", size, size)
            .Circle(c, radius, Theme.Slate)
            .Ring(c, radius - 3, radius, Theme.PanelBorder);
        // A list: three short bars, each with its dot.
        for (var line = -1; line <= 1; line++)
        {
            var y = c.Y + (line * 7 * unit);
            picture.Circle(new Vector2(c.X - (8 * unit), y), 2 * unit, Theme.Gold)
                .Rect(new Rect(c.X - (4 * unit), y - (1.5f * unit), 13 * unit, 3 * unit), Theme.TextWhite, 1);
        }

        button.Add<Image>().Picture = picture;
        Theme.Text(button, "keyHint", new Rect(-10, size - 4, size + 20, 18), "B", 15, Color.White.WithAlpha(0.8f));

        var veil = Theme.Veil(root, "myBetsCard");
        var card = Theme.Panel(veil, "card", new Rect((Theme.CanvasWidth - Width) / 2, (Theme.CanvasHeight - Height) / 2, Width, Height), Theme.CardFill);
        Theme.Text(card, "myBetsTitle", new Rect(0, 12, Width, 52), "My bets", Theme.TitleSize, Theme.Gold, bold: true);
        foreach (var (caption, left, width, align) in Columns)
        {
            Theme.Text(card, "header" + caption.Split(' ')[0], new Rect(left, 74, width, 26), caption, Theme.SmallSize, Theme.Gold.WithAlpha(0.85f), align, bold: true);
        }

        card.AddChild("headerRule", new Rect(32, 102, Width - 64, 2)).Add<Image>().Picture =
            new Picture("headerRule", Width - 64, 2).Rect(new Rect(0, 0, Width - 64, 2), Theme.PanelBorder);
        var panel = button.Add<MyBetsPanel>();
        for (var i = 0; i < MyBetsPanel.Draws; i++)
        {
            panel.rows.Add(Row(card, i));
        }

        panel.statusText = Theme.Text(card, "myBetsStatus", new Rect(36, RowTop + 40, Width - 72, 40), "", Theme.BodySize, Theme.TextWhite.WithAlpha(0.8f));
        panel.sessionText = Theme.Text(card, "sessionText", new Rect(36, 572, Width - 72, 30), "", Theme.SmallSize, Theme.Amber, bold: true);
        var reminder = Theme.Button(card, "btnReminder", new Rect(36, 614, 360, 48), "", Theme.Slate, Theme.SmallSize);
        panel.reminderText = reminder.ScreenObject.Find("caption")!.Get<Label>()!;
        var ok = Theme.Button(card, "btnMyBetsOk", new Rect(Width - 196, 610, 160, 56), "Close", Theme.Green);
        card.Add<KeyShortcuts>().shortcuts = [(Key.Enter, ok), (Key.Escape, ok)];

        panel.btnMyBets = button.Add<Button>();
        panel.card = veil;
        panel.btnReminder = reminder;
        panel.btnOk = ok;
        panel.visit = visit;
        veil.Active = false;
        return panel;
    }

    private static MyBetsRow Row(ScreenObject card, int index)
    {
        var obj = card.AddChild("row" + index.ToString(System.Globalization.CultureInfo.InvariantCulture), new Rect(0, RowTop + (index * RowHeight), Width, RowHeight));
        if (index % 2 == 1)
        {
            obj.Add<Image>().Picture = new Picture("rowStripe", Width - 64, RowHeight).Rect(new Rect(0, 0, Width - 64, RowHeight), Theme.TextWhite.WithAlpha(0.05f));
        }

        Label Cell(int column, string name, Color colour)
        {
            var (_, left, width, align) = Columns[column];
            return Theme.Text(obj, name, new Rect(left, 0, width, RowHeight), "", 18, colour, align);
        }

        var row = new MyBetsRow
        {
            row = obj,
            drawText = Cell(0, "drawText", Theme.TextWhite),
            timeText = Cell(1, "timeText", Theme.TextWhite.WithAlpha(0.7f)),
            stakesText = Cell(2, "stakesText", Theme.TextWhite),
            resultText = Cell(3, "resultText", Theme.Gold),
            wonText = Cell(4, "wonText", Theme.Gold),
            claimedText = Cell(5, "claimedText", Theme.TextWhite.WithAlpha(0.8f)),
        };
        obj.Active = false;
        return row;
    }
}
