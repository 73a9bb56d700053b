using System.Numerics;
using Korvane.Desktop.Text;
using Korvane.Engine;
using Raylib_cs;
using Color = Korvane.Engine.Color;

namespace Korvane.Desktop.Rendering;

/// <summary>
/// Lays text out in a rect of local units under the current transform: wrapped at word breaks to the rect's width,
/// aligned both ways. <c>pixelScale</c> (window pixels per local unit) picks the font rasterised at the size that
/// lands on screen, so text stays sharp however the window and the objects are scaled. A layout is made once per
/// text, size and width and kept, so a label drawn again costs only its glyphs.
/// </summary>
internal sealed class TextPainter(FontCache fonts)
{
    private const float LineHeight = 1.2f;
    private const int MaxLayouts = 2048;

    private readonly Dictionary<LayoutKey, TextLayout> _layouts = [];

    public void Draw(string text, Rect area, float fontSize, Color color, TextAlign align, TextVerticalAlign verticalAlign, bool bold, float pixelScale)
    {
        if (string.IsNullOrEmpty(text) || fontSize <= 0 || color.A == 0)
        {
            return;
        }

        var font = FontFor(fontSize, bold, pixelScale);
        var spacing = Spacing(fontSize);
        var layout = Layout(text, area.Width, fontSize, bold, pixelScale);
        var tint = Colors.ToRaylib(color);
        for (var i = 0; i < layout.Lines.Count; i++)
        {
            Raylib.DrawTextEx(font, layout.Lines[i], Place(layout, i, area, fontSize, align, verticalAlign), fontSize, spacing, tint);
        }
    }

    /// <summary>The box the text takes when drawn in <paramref name="area"/> (it may reach past a narrow or short area).</summary>
    public Rect Extent(string text, Rect area, float fontSize, TextAlign align, TextVerticalAlign verticalAlign, bool bold, float pixelScale)
    {
        if (string.IsNullOrEmpty(text) || fontSize <= 0)
        {
            return default;
        }

        var layout = Layout(text, area.Width, fontSize, bold, pixelScale);
        var first = Place(layout, 0, area, fontSize, align, verticalAlign);
        var left = area.X;
        var right = area.X + area.Width;
        for (var i = 0; i < layout.Lines.Count; i++)
        {
            var x = Place(layout, i, area, fontSize, align, verticalAlign).X;
            left = Math.Min(left, x);
            right = Math.Max(right, x + layout.Widths[i]);
        }

        var top = Math.Min(area.Y, first.Y);
        var bottom = Math.Max(area.Y + area.Height, first.Y + layout.BlockHeight);
        // Glyphs may hang a little outside their line box.
        var pad = fontSize * 0.25f;
        return new Rect(left - pad, top - pad, right - left + (2 * pad), bottom - top + (2 * pad));
    }

    private static Vector2 Place(TextLayout layout, int line, Rect area, float fontSize, TextAlign align, TextVerticalAlign verticalAlign)
    {
        var top = verticalAlign switch
        {
            TextVerticalAlign.Top => area.Y,
            TextVerticalAlign.Bottom => area.Y + area.Height - layout.BlockHeight,
            _ => area.Y + ((area.Height - layout.BlockHeight) / 2),
        };
        var width = layout.Widths[line];
        var x = align switch
        {
            TextAlign.Left => area.X,
            TextAlign.Right => area.X + area.Width - width,
            _ => area.X + ((area.Width - width) / 2),
        };
        return new Vector2(x, top + (line * fontSize * LineHeight));
    }

    private TextLayout Layout(string text, float width, float fontSize, bool bold, float pixelScale)
    {
        var key = new LayoutKey(text, width, fontSize, bold, (int)MathF.Round(fontSize * pixelScale));
        if (_layouts.TryGetValue(key, out var layout))
        {
            return layout;
        }

        if (_layouts.Count >= MaxLayouts)
        {
            // Texts that change every frame (a countdown, typing) would otherwise pile up.
            _layouts.Clear();
        }

        var font = FontFor(fontSize, bold, pixelScale);
        var spacing = Spacing(fontSize);
        var lines = Wrap(text, width, font, fontSize, spacing);
        var widths = lines.Select(line => Raylib.MeasureTextEx(font, line, fontSize, spacing).X).ToArray();
        layout = new TextLayout(lines, widths, fontSize + ((lines.Count - 1) * fontSize * LineHeight));
        _layouts.Add(key, layout);
        return layout;
    }

    /// <summary>The width of one line of text in local units.</summary>
    public float MeasureWidth(string text, float fontSize, bool bold, float pixelScale) =>
        string.IsNullOrEmpty(text) ? 0 : Raylib.MeasureTextEx(FontFor(fontSize, bold, pixelScale), text, fontSize, Spacing(fontSize)).X;

    /// <summary>Greedy word wrap; explicit line breaks are kept and a word wider than the rect stands on its own line.</summary>
    internal static List<string> Wrap(string text, float width, Func<string, float> measure)
    {
        var lines = new List<string>();
        foreach (var paragraph in text.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n'))
        {
            if (width <= 0 || measure(paragraph) <= width)
            {
                lines.Add(paragraph);
                continue;
            }

            var line = "";
            foreach (var word in paragraph.Split(' '))
            {
                var candidate = line.Length == 0 ? word : line + " " + word;
                if (line.Length > 0 && measure(candidate) > width)
                {
                    lines.Add(line);
                    line = word;
                }
                else
                {
                    line = candidate;
                }
            }

            lines.Add(line);
        }

        return lines;
    }

    private List<string> Wrap(string text, float width, Font font, float fontSize, float spacing) =>
        Wrap(text, width, line => Raylib.MeasureTextEx(font, line, fontSize, spacing).X);

    private readonly record struct LayoutKey(string Text, float Width, float FontSize, bool Bold, int PixelSize);

    private sealed record TextLayout(IReadOnlyList<string> Lines, float[] Widths, float BlockHeight);

    private Font FontFor(float fontSize, bool bold, float pixelScale) =>
        fonts.Get(bold, (int)MathF.Round(fontSize * pixelScale));

    // TrueType faces carry their own letter spacing; raylib's built-in bitmap font needs a little.
    private float Spacing(float fontSize) => fonts.IsTrueType ? 0 : fontSize / 10;
}
