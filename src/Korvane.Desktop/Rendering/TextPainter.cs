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
/// text, size and width and kept, so a label drawn again costs only its glyphs. A text drawn with <c>fit</c> keeps
/// to its rect: the lines that do not fit its height are left out and a line that does not fit its width, or the
/// last one kept, ends in an ellipsis.
/// </summary>
internal sealed class TextPainter(FontCache fonts)
{
    private const float LineHeight = 1.2f;
    private const int MaxLayouts = 2048;

    private readonly Dictionary<LayoutKey, TextLayout> _layouts = [];

    /// <summary>Draws the text; true when <paramref name="fit"/> shortened it to keep it in <paramref name="area"/>.</summary>
    public bool Draw(string text, Rect area, float fontSize, Color color, TextAlign align, TextVerticalAlign verticalAlign, bool bold, float pixelScale, bool fit = false)
    {
        if (string.IsNullOrEmpty(text) || fontSize <= 0 || color.A == 0)
        {
            return false;
        }

        var font = FontFor(fontSize, bold, pixelScale);
        var spacing = Spacing(fontSize);
        var layout = Layout(text, area, fontSize, bold, pixelScale, fit);
        var tint = Colors.ToRaylib(color);
        for (var i = 0; i < layout.Lines.Count; i++)
        {
            Raylib.DrawTextEx(font, layout.Lines[i], Place(layout, i, area, fontSize, align, verticalAlign), fontSize, spacing, tint);
        }

        return layout.Shortened;
    }

    /// <summary>The box the text takes when drawn in <paramref name="area"/> (without <paramref name="fit"/>, it may reach past a narrow or short area).</summary>
    public Rect Extent(string text, Rect area, float fontSize, TextAlign align, TextVerticalAlign verticalAlign, bool bold, float pixelScale, bool fit = false)
    {
        if (string.IsNullOrEmpty(text) || fontSize <= 0)
        {
            return default;
        }

        var layout = Layout(text, area, fontSize, bold, pixelScale, fit);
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

    private TextLayout Layout(string text, Rect area, float fontSize, bool bold, float pixelScale, bool fit)
    {
        var width = area.Width;
        // The height matters only to a text that keeps to its rect.
        var height = fit ? area.Height : float.PositiveInfinity;
        var key = new LayoutKey(text, width, height, fontSize, bold, (int)MathF.Round(fontSize * pixelScale));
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
        float Measure(string line) => Raylib.MeasureTextEx(font, line, fontSize, spacing).X;
        var (lines, shortened) = fit
            ? Fit(text, width, height, fontSize, Measure, fonts.IsTrueType ? "\u2026" : "...")
            : (Wrap(text, width, Measure), false);
        var widths = lines.Select(Measure).ToArray();
        layout = new TextLayout(lines, widths, fontSize + ((lines.Count - 1) * fontSize * LineHeight), shortened);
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

    /// <summary>
    /// The wrapped lines that fit a rect of <paramref name="width"/> x <paramref name="height"/> (at least one line, so
    /// a label shorter than its font still shows its start), the last kept one ending in <paramref name="ellipsis"/>
    /// when lines were left out, and any line wider than the rect cut to fit with it. Shortened says whether anything
    /// of the text is not shown.
    /// </summary>
    internal static (List<string> Lines, bool Shortened) Fit(string text, float width, float height, float fontSize, Func<string, float> measure, string ellipsis)
    {
        var lines = Wrap(text, width, measure);
        var room = float.IsPositiveInfinity(height) ? lines.Count : 1 + (int)MathF.Floor(((height - fontSize) / (fontSize * LineHeight)) + 1e-3f);
        var kept = Math.Clamp(room, 1, lines.Count);
        var shortened = kept < lines.Count;
        if (shortened)
        {
            lines.RemoveRange(kept, lines.Count - kept);
            lines[^1] = Ellipsize(lines[^1], width, measure, ellipsis);
        }

        for (var i = 0; i < lines.Count; i++)
        {
            if (width > 0 && measure(lines[i]) > width)
            {
                lines[i] = Ellipsize(lines[i], width, measure, ellipsis);
                shortened = true;
            }
        }

        return (lines, shortened);
    }

    /// <summary>The longest start of <paramref name="line"/> that fits <paramref name="width"/> with the ellipsis after it.</summary>
    private static string Ellipsize(string line, float width, Func<string, float> measure, string ellipsis)
    {
        if (measure(line + ellipsis) <= width)
        {
            return line + ellipsis;
        }

        // The widest start that fits, found by halving: measuring every start of a long line would cost its square.
        var low = 0;
        var high = line.Length;
        while (low < high)
        {
            var mid = (low + high + 1) / 2;
            if (measure(Start(line, mid) + ellipsis) <= width)
            {
                low = mid;
            }
            else
            {
                high = mid - 1;
            }
        }

        return low == 0 && measure(ellipsis) > width ? "" : Start(line, low) + ellipsis;
    }

    /// <summary>The first <paramref name="length"/> characters, without a half of a surrogate pair or a trailing space.</summary>
    private static string Start(string line, int length)
    {
        if (length > 0 && length < line.Length && char.IsHighSurrogate(line[length - 1]))
        {
            length--;
        }

        return line[..length].TrimEnd();
    }

    private readonly record struct LayoutKey(string Text, float Width, float Height, float FontSize, bool Bold, int PixelSize);

    private sealed record TextLayout(IReadOnlyList<string> Lines, float[] Widths, float BlockHeight, bool Shortened);

    private Font FontFor(float fontSize, bool bold, float pixelScale) =>
        fonts.Get(bold, (int)MathF.Round(fontSize * pixelScale));

    // TrueType faces carry their own letter spacing; raylib's built-in bitmap font needs a little.
    private float Spacing(float fontSize) => fonts.IsTrueType ? 0 : fontSize / 10;
}
