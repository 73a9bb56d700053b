using System.Numerics;
using Korvane.Desktop.Text;
using Korvane.Engine;
using Raylib_cs;
using Color = Korvane.Engine.Color;

namespace Korvane.Desktop.Rendering;

/// <summary>
/// Lays text out in a rect of local units under the current transform: wrapped at word breaks to the rect's width,
/// aligned both ways. <c>pixelScale</c> (window pixels per local unit) picks the font rasterised at the size that
/// lands on screen, so text stays sharp however the window and the objects are scaled.
/// </summary>
internal sealed class TextPainter(FontCache fonts)
{
    private const float LineHeight = 1.2f;

    public void Draw(string text, Rect area, float fontSize, Color color, TextAlign align, TextVerticalAlign verticalAlign, bool bold, float pixelScale)
    {
        if (string.IsNullOrEmpty(text) || fontSize <= 0 || color.A == 0)
        {
            return;
        }

        var font = FontFor(fontSize, bold, pixelScale);
        var spacing = Spacing(fontSize);
        var lines = Wrap(text, area.Width, font, fontSize, spacing);
        var blockHeight = fontSize + ((lines.Count - 1) * fontSize * LineHeight);
        var top = verticalAlign switch
        {
            TextVerticalAlign.Top => area.Y,
            TextVerticalAlign.Bottom => area.Y + area.Height - blockHeight,
            _ => area.Y + ((area.Height - blockHeight) / 2),
        };

        for (var i = 0; i < lines.Count; i++)
        {
            var width = Raylib.MeasureTextEx(font, lines[i], fontSize, spacing).X;
            var x = align switch
            {
                TextAlign.Left => area.X,
                TextAlign.Right => area.X + area.Width - width,
                _ => area.X + ((area.Width - width) / 2),
            };
            Raylib.DrawTextEx(font, lines[i], new Vector2(x, top + (i * fontSize * LineHeight)), fontSize, spacing, Colors.ToRaylib(color));
        }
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

    private Font FontFor(float fontSize, bool bold, float pixelScale) =>
        fonts.Get(bold, (int)MathF.Round(fontSize * pixelScale));

    // TrueType faces carry their own letter spacing; raylib's built-in bitmap font needs a little.
    private float Spacing(float fontSize) => fonts.IsTrueType ? 0 : fontSize / 10;
}
