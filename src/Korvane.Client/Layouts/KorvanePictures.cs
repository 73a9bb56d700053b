using System.Globalization;
using System.Numerics;
using Korvane.Engine;

namespace Korvane.Client.Layouts;

/// <summary>
/// The wheel game's drawings: the wheel and its pointer, the timer disc and light, the chips, the number buttons,
/// the history box with its check marks, the bonus pictures and the motion ring shown while the wheel turns.
/// </summary>
internal static class KorvanePictures
{
    /// <summary>Chip colours by value: 2 white, 5 red, 10 blue, 50 green, 100 black, 500 purple.</summary>
    public static readonly IReadOnlyDictionary<int, (Color Face, Color Ink)> ChipColours = new Dictionary<int, (Color, Color)>
    {
        [2] = (Color.FromHex("#ECEFF6"), Color.FromHex("#1B2450")),
        [5] = (Color.FromHex("#D83A3A"), Color.FromHex("#FFFFFF")),
        [10] = (Color.FromHex("#2F6FDB"), Color.FromHex("#FFFFFF")),
        [50] = (Color.FromHex("#2EAD5B"), Color.FromHex("#FFFFFF")),
        [100] = (Color.FromHex("#24262E"), Color.FromHex("#F5C542")),
        [500] = (Color.FromHex("#7B3FC8"), Color.FromHex("#FFFFFF")),
    };

    /// <summary>The colour of what the service accepted: the accepted stakes' pills and their total.</summary>
    public static readonly Color Emerald = Color.FromHex("#2ECC8F");

    private static readonly Color StarGold = Color.FromHex("#FFD766");

    /// <summary>
    /// The wheel: ten sectors alternating crimson and midnight, number n centred at n x 36 degrees clockwise from the
    /// top (so a wheel turned by n x 36 degrees counter-clockwise shows n under the pointer), a gold rim and the hub.
    /// </summary>
    public static Picture Wheel(float radius)
    {
        var size = radius * 2;
        var c = new Vector2(radius, radius);
        var picture = new Picture("Wheel", size, size)
            .Circle(c, radius, Theme.Darker(Theme.Gold, 0.55f))
            .Ring(c, radius - 14, radius, Theme.Gold);
        var inner = radius - 14;
        for (var n = 0; n < 10; n++)
        {
            var middle = -90 + (n * 36);
            picture.Pie(c, inner, middle - 18, middle + 18, n % 2 == 0 ? Theme.Crimson : Theme.Midnight);
        }

        for (var n = 0; n < 10; n++)
        {
            var edge = (-90 + (n * 36) - 18) * MathF.PI / 180;
            picture.Line(c + (Direction(edge) * 60), c + (Direction(edge) * inner), 3, Theme.Gold.WithAlpha(0.8f));
        }

        for (var n = 0; n < 10; n++)
        {
            // Each number stands with its top to the rim, so it reads upright when it rests under the pointer.
            var outward = Direction((-90 + (n * 36)) * MathF.PI / 180);
            var at = c + (outward * (inner - 42));
            picture.Circle(at, 30, Theme.Navy.WithAlpha(0.35f));
            picture.Text(n.ToString(CultureInfo.InvariantCulture), new Rect(at.X - 30, at.Y - 30, 60, 60), Theme.TitleSize, Theme.Gold, bold: true, rotation: n * 36);
            if (n is 6 or 9)
            {
                // 6 and 9 look alike turned over: a bar under each tells them apart.
                var under = at - (outward * 24);
                var across = new Vector2(-outward.Y, outward.X) * 9;
                picture.Line(under - across, under + across, 3, Theme.Gold);
            }
        }

        // Studs on the rim, one between each pair of numbers.
        for (var n = 0; n < 10; n++)
        {
            var at = c + (Direction((-90 + (n * 36) - 18) * MathF.PI / 180) * (radius - 7));
            picture.Circle(at, 4, Theme.TextWhite);
        }

        return picture
            .Circle(c, 66, Theme.Darker(Theme.Gold, 0.6f))
            .Circle(c, 58, Theme.Navy)
            .Ring(c, 50, 58, Theme.Gold)
            .Circle(c, 16, Theme.Gold);
    }

    /// <summary>The fixed pointer above the wheel: a gold wedge pointing down at the result.</summary>
    public static Picture Pointer() => new Picture("Pointer", 60, 70)
        .Polygon(Theme.Darker(Theme.Gold, 0.6f), new Vector2(2, 4), new Vector2(58, 4), new Vector2(30, 70))
        .Polygon(Theme.Gold, new Vector2(8, 8), new Vector2(52, 8), new Vector2(30, 60))
        .Circle(new Vector2(30, 14), 8, Theme.TextWhite);

    /// <summary>A faint gold halo around the whole wheel.</summary>
    public static Picture Halo(float radius)
    {
        var size = radius * 2;
        var c = new Vector2(radius, radius);
        var picture = new Picture("Halo", size, size);
        for (var i = 0; i < 6; i++)
        {
            picture.Ring(c, radius - 24 + (i * 4), radius - 20 + (i * 4), Theme.Gold.WithAlpha(0.12f - (i * 0.018f)));
        }

        return picture;
    }

    /// <summary>Long thin streaks around the rim, drawn over the wheel while it turns.</summary>
    public static Picture MotionRing(float radius)
    {
        var size = radius * 2;
        var c = new Vector2(radius, radius);
        var picture = new Picture("MotionRing", size, size);
        for (var i = 0; i < 4; i++)
        {
            var start = i * 90f;
            picture.Ring(c, radius - 30, radius - 25, Color.White.WithAlpha(0.35f), start, start + 70);
            picture.Ring(c, radius - 62, radius - 58, Color.White.WithAlpha(0.25f), start + 40, start + 100);
            picture.Ring(c, radius - 100, radius - 96, Color.White.WithAlpha(0.18f), start + 20, start + 65);
        }

        return picture;
    }

    /// <summary>The countdown's disc.</summary>
    public static Picture TimerDisc(float radius)
    {
        var size = radius * 2;
        var c = new Vector2(radius, radius);
        return new Picture("TimerDisc", size, size)
            .Circle(c, radius, Theme.Darker(Theme.Gold, 0.6f))
            .Circle(c, radius - 4, Theme.Navy)
            .Ring(c, radius - 8, radius - 4, Theme.Gold.WithAlpha(0.7f));
    }

    /// <summary>The red glow around the countdown in the last seconds of betting.</summary>
    public static Picture TimerLight(float radius)
    {
        var size = radius * 2;
        var c = new Vector2(radius, radius);
        var picture = new Picture("TimerLight", size, size);
        for (var i = 0; i < 5; i++)
        {
            picture.Ring(c, radius - 20 + (i * 4), radius - 16 + (i * 4), Color.FromHex("#FF3B4E").WithAlpha(0.55f - (i * 0.1f)));
        }

        return picture;
    }

    /// <summary>A chip: its colour, a dashed white edge and its value in the middle.</summary>
    public static Picture Chip(int value, float radius)
    {
        var (face, ink) = ChipColours[value];
        var size = radius * 2;
        var c = new Vector2(radius, radius);
        var picture = new Picture("Chip" + value.ToString(CultureInfo.InvariantCulture), size, size)
            .Circle(c, radius, Theme.Darker(face, 0.7f))
            .Circle(c, radius - 3, face);
        for (var i = 0; i < 8; i++)
        {
            var start = (i * 45f) + 10;
            picture.Ring(c, radius - 11, radius - 4, value == 2 ? Theme.Crimson : Color.White, start, start + 22);
        }

        return picture
            .Ring(c, radius - 17, radius - 15, ink.WithAlpha(0.5f))
            .Text(value.ToString(CultureInfo.InvariantCulture), new Rect(0, 0, size, size), value >= 100 ? 24 : 28, ink, bold: true);
    }

    /// <summary>The gold glow ring of the selected chip.</summary>
    public static Picture ChipGlow(float radius)
    {
        var size = radius * 2;
        var c = new Vector2(radius, radius);
        var picture = new Picture("ChipGlow", size, size);
        for (var i = 0; i < 4; i++)
        {
            picture.Ring(c, radius - 14 + (i * 3), radius - 10 + (i * 3), Theme.Gold.WithAlpha(0.9f - (i * 0.22f)));
        }

        return picture;
    }

    /// <summary>A number of the board: a raised tile with the stake pill's dark bed at its bottom.</summary>
    public static Picture NumberTile(string name, float width, float height, bool crimson)
    {
        var fill = crimson ? Theme.Crimson : Theme.Midnight;
        return new Picture(name, width, height)
            .Rect(new Rect(0, 4, width, height - 4), Theme.Darker(fill, 0.6f), 16)
            .Rect(new Rect(0, 0, width, height - 4), fill, 16)
            .Outline(new Rect(1, 1, width - 2, height - 6), Theme.Gold.WithAlpha(0.55f), 2, 16)
            .Rect(new Rect(8, 4, width - 16, height * 0.3f), Color.White.WithAlpha(0.07f), 12);
    }

    /// <summary>The gold pill that carries a number's stake.</summary>
    public static Picture StakePill(float width, float height) => new Picture("StakePill", width, height)
        .Rect(new Rect(0, 0, width, height), Theme.Navy.WithAlpha(0.75f), height / 2)
        .Outline(new Rect(0.5f, 0.5f, width - 1, height - 1), Theme.Gold.WithAlpha(0.8f), 1.5f, height / 2);

    /// <summary>The emerald pill with a tick that carries a number's accepted stake.</summary>
    public static Picture AcceptedPill(float width, float height) => new Picture("AcceptedPill", width, height)
        .Rect(new Rect(0, 0, width, height), Theme.Darker(Emerald, 0.55f), height / 2)
        .Outline(new Rect(0.5f, 0.5f, width - 1, height - 1), Emerald, 1.5f, height / 2)
        .Line(new Vector2(8, height * 0.52f), new Vector2(12.5f, height * 0.72f), 2.5f, Emerald)
        .Line(new Vector2(12.5f, height * 0.72f), new Vector2(20, height * 0.3f), 2.5f, Emerald);

    /// <summary>One history box.</summary>
    public static Picture HistoryBox(float width, float height) => new Picture("HistoryBox", width, height)
        .Rect(new Rect(0, 0, width, height), Theme.PanelFill, 10)
        .Outline(new Rect(1, 1, width - 2, height - 2), Theme.PanelBorder, 2, 10);

    /// <summary>The mark of a draw whose result matched its commitment: a small emerald disc with a dark tick.</summary>
    public static Picture VerifiedMark(float size)
    {
        var ink = Theme.Darker(Emerald, 0.3f);
        return new Picture("VerifiedMark", size, size)
            .Circle(new Vector2(size / 2, size / 2), size / 2, Emerald)
            .Line(new Vector2(size * 0.26f, size * 0.52f), new Vector2(size * 0.44f, size * 0.7f), size * 0.14f, ink)
            .Line(new Vector2(size * 0.44f, size * 0.7f), new Vector2(size * 0.76f, size * 0.32f), size * 0.14f, ink);
    }

    /// <summary>The mark of a draw whose result did not match its commitment: a small red disc with a white cross.</summary>
    public static Picture MismatchMark(float size)
    {
        var a = size * 0.3f;
        var b = size * 0.7f;
        return new Picture("MismatchMark", size, size)
            .Circle(new Vector2(size / 2, size / 2), size / 2, Theme.ErrorRed)
            .Line(new Vector2(a, a), new Vector2(b, b), size * 0.14f, Theme.TextWhite)
            .Line(new Vector2(a, b), new Vector2(b, a), size * 0.14f, Theme.TextWhite);
    }

    /// <summary>The mark of a draw checked against its own record: an emerald ring with an emerald tick, lighter than the live tick.</summary>
    public static Picture RecordMark(float size) => new Picture("RecordMark", size, size)
        .Ring(new Vector2(size / 2, size / 2), (size / 2) - (size * 0.12f), size / 2, Emerald)
        .Line(new Vector2(size * 0.28f, size * 0.52f), new Vector2(size * 0.44f, size * 0.68f), size * 0.12f, Emerald)
        .Line(new Vector2(size * 0.44f, size * 0.68f), new Vector2(size * 0.74f, size * 0.34f), size * 0.12f, Emerald);

    /// <summary>The mark of a draw not committed before betting closed: an amber ring with an amber dot.</summary>
    public static Picture LateMark(float size) => new Picture("LateMark", size, size)
        .Ring(new Vector2(size / 2, size / 2), (size / 2) - (size * 0.16f), size / 2, Theme.Amber)
        .Circle(new Vector2(size / 2, size / 2), size * 0.14f, Theme.Amber);

    /// <summary>The mark of a chain break: a red disc with a white chain link broken in two.</summary>
    public static Picture ChainBreakMark(float size)
    {
        var thick = size * 0.11f;
        return new Picture("ChainBreakMark", size, size)
            .Circle(new Vector2(size / 2, size / 2), size / 2, Theme.ErrorRed)
            .Line(new Vector2(size * 0.2f, size * 0.62f), new Vector2(size * 0.42f, size * 0.4f), thick, Theme.TextWhite)
            .Line(new Vector2(size * 0.2f, size * 0.62f), new Vector2(size * 0.32f, size * 0.74f), thick, Theme.TextWhite)
            .Line(new Vector2(size * 0.58f, size * 0.6f), new Vector2(size * 0.8f, size * 0.38f), thick, Theme.TextWhite)
            .Line(new Vector2(size * 0.8f, size * 0.38f), new Vector2(size * 0.68f, size * 0.26f), thick, Theme.TextWhite);
    }

    /// <summary>The strike over a voided draw's box: a grey veil and a grey line from corner to corner.</summary>
    public static Picture CancelledMark(float width, float height) => new Picture("CancelledMark", width, height)
        .Rect(new Rect(0, 0, width, height), Color.FromHex("#5B607A").WithAlpha(0.6f), 10)
        .Line(new Vector2(6, height - 6), new Vector2(width - 6, 6), 3, Color.FromHex("#C8CBD8"));

    /// <summary>The gold light around a winning tile or history box: a glowing edge, the face left as it is.</summary>
    public static Picture WinGlow(string name, float width, float height, float cornerRadius) => new Picture(name, width, height)
        .Outline(new Rect(0, 0, width, height), Theme.Gold.WithAlpha(0.3f), 6, cornerRadius + 2)
        .Outline(new Rect(2, 2, width - 4, height - 4), Theme.Gold.WithAlpha(0.6f), 3, cornerRadius + 1)
        .Outline(new Rect(4, 4, width - 8, height - 8), Theme.Gold, 3, cornerRadius);

    /// <summary>The ribbon of the win banner: dark, edged in gold, with folded ends.</summary>
    public static Picture WinRibbon(float width, float height)
    {
        var fold = Theme.Darker(Theme.Navy, 0.7f);
        return new Picture("WinRibbon", width, height)
            .Polygon(fold, new Vector2(0, 14), new Vector2(34, 14), new Vector2(34, height), new Vector2(0, height), new Vector2(14, (height + 14) / 2))
            .Polygon(fold, new Vector2(width - 34, 14), new Vector2(width, 14), new Vector2(width - 14, (height + 14) / 2), new Vector2(width, height), new Vector2(width - 34, height))
            .Rect(new Rect(20, 0, width - 40, height - 8), Theme.Navy.WithAlpha(0.96f), 10)
            .Outline(new Rect(21, 1, width - 42, height - 10), Theme.Gold, 2.5f, 10);
    }

    /// <summary>The bonus picture of a multiplied result: the multiplier on a gold starburst.</summary>
    public static Picture Multiplier(string text)
    {
        var picture = Starburst("Bonus" + text, 160, StarGold, Theme.Darker(Theme.Gold, 0.55f));
        return picture
            .Circle(new Vector2(80, 80), 46, Theme.Crimson)
            .Ring(new Vector2(80, 80), 42, 46, Theme.TextWhite)
            .Text(text, new Rect(0, 0, 160, 160), Theme.TitleSize, Theme.TextWhite, bold: true);
    }

    /// <summary>A four-leaf clover: a no-bonus picture.</summary>
    public static Picture Clover()
    {
        var leaf = Color.FromHex("#35C26B");
        var dark = Color.FromHex("#1F7A43");
        var picture = new Picture("Clover", 160, 160).Circle(new Vector2(80, 80), 70, Theme.Navy.WithAlpha(0.85f)).Ring(new Vector2(80, 80), 66, 70, Theme.Gold);
        foreach (var (dx, dy) in new[] { (-20f, -20f), (20f, -20f), (-20f, 20f), (20f, 20f) })
        {
            picture.Circle(new Vector2(80 + dx, 80 + dy), 22, dark).Circle(new Vector2(80 + dx, 80 + dy), 19, leaf);
        }

        return picture.Line(new Vector2(86, 92), new Vector2(112, 128), 6, dark).Circle(new Vector2(80, 80), 8, Theme.Gold);
    }

    /// <summary>A five-pointed star: a no-bonus picture.</summary>
    public static Picture Star()
    {
        var points = new Vector2[10];
        for (var i = 0; i < 10; i++)
        {
            var angle = (-90 + (i * 36)) * MathF.PI / 180;
            points[i] = new Vector2(80, 84) + (Direction(angle) * (i % 2 == 0 ? 58 : 24));
        }

        var picture = new Picture("Star", 160, 160).Circle(new Vector2(80, 80), 70, Theme.Navy.WithAlpha(0.85f)).Ring(new Vector2(80, 80), 66, 70, Theme.Gold);
        for (var i = 0; i < 10; i += 2)
        {
            // A star is not convex: it is drawn as five triangles around a pentagon core.
            picture.Polygon(StarGold, points[(i + 9) % 10], points[i], points[i + 1]);
        }

        return picture.Polygon(StarGold, points[1], points[3], points[5], points[7], points[9]);
    }

    /// <summary>"Good luck" on a ribbon: a no-bonus picture.</summary>
    public static Picture GoodLuck() => new Picture("GoodLuck", 160, 160)
        .Circle(new Vector2(80, 80), 70, Theme.Navy.WithAlpha(0.85f))
        .Ring(new Vector2(80, 80), 66, 70, Theme.Gold)
        .Rect(new Rect(6, 58, 148, 44), Theme.Crimson, 10)
        .Text("Good luck", new Rect(6, 58, 148, 44), Theme.SmallSize + 4, Theme.TextWhite, bold: true);

    private static Picture Starburst(string name, float size, Color light, Color dark)
    {
        var c = new Vector2(size / 2, size / 2);
        var picture = new Picture(name, size, size);
        const int rays = 16;
        for (var i = 0; i < rays; i++)
        {
            var a = i * 2 * MathF.PI / rays;
            var b = (i + 0.5f) * 2 * MathF.PI / rays;
            var d = (i + 1) * 2 * MathF.PI / rays;
            picture.Polygon(i % 2 == 0 ? light : dark, c, c + (Direction(a) * (size * 0.36f)), c + (Direction(b) * (size * 0.5f)), c + (Direction(d) * (size * 0.36f)));
        }

        return picture.Circle(c, size * 0.36f, light);
    }

    private static Vector2 Direction(float radians) => new(MathF.Cos(radians), MathF.Sin(radians));
}
