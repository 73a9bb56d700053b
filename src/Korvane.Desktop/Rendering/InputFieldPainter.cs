using System.Numerics;
using Korvane.Engine;
using Raylib_cs;
using Color = Korvane.Engine.Color;

namespace Korvane.Desktop.Rendering;

/// <summary>
/// An input field: its text (or its placeholder) inside the padding, scrolled so the caret stays in view, the
/// selection's highlight, the blinking caret, and the focus ring just outside the field.
/// </summary>
internal sealed class InputFieldPainter(TextPainter text, ScissorStack clips) : WidgetPainter<InputField>
{
    private const float Padding = 16;

    private const float RingThickness = 2;
    private const float RingCornerRadius = 14;

    private static readonly Color FocusRing = Color.FromHex("#F5C542");
    private static readonly Color SelectionFill = Color.FromHex("#F5C542").WithAlpha(0.35f);

    /// <summary>Where the focus ring lies (its outline inside this area), in the field's local units.</summary>
    public static Rect RingArea(Vector2 size) => new(-3, -3, size.X + 6, size.Y + 6);

    /// <summary>The field and its focus ring, focused or not: losing the focus must clear the ring.</summary>
    protected override Rect Bounds(InputField field, ObjectPlacement placement)
    {
        // Raylib's rounded outline may stray a fraction past its area.
        var ring = RingArea(placement.Size);
        return new Rect(ring.X - 1, ring.Y - 1, ring.Width + 2, ring.Height + 2);
    }

    protected override float? Reach(InputField field, ObjectPlacement placement) => null;

    protected override void Draw(InputField field, ObjectPlacement placement)
    {
        Blending.Straight();
        var size = placement.Size;
        var look = placement.Look;
        var pixelScale = placement.PixelScale;
        var shown = field.Text.Length > 0 ? field.DisplayText : field.Placeholder;
        var color = look.Apply(field.Text.Length > 0 ? field.TextColor : field.PlaceholderColor);
        var inner = new Rect(Padding, 0, Math.Max(0, size.X - (2 * Padding)), size.Y);
        var width = field.Text.Length > 0 ? text.MeasureWidth(shown, field.FontSize, false, pixelScale) : 0;
        var caretX = field.CaretIndex > 0 ? text.MeasureWidth(shown[..field.CaretIndex], field.FontSize, false, pixelScale) : 0;
        // A text longer than the field scrolls left so the caret stays in view.
        var scroll = Math.Max(0, caretX - inner.Width);

        clips.Push(PixelRect.Of(new Rect(0, 0, size.X, size.Y), placement.ToWindow));
        using (WindowTransform.Push(placement.ToWindow))
        {
            var half = field.FontSize * 0.6f;
            if (field.IsFocused && field.SelectionLength > 0)
            {
                var from = text.MeasureWidth(shown[..(field.CaretIndex - field.SelectionLength)], field.FontSize, false, pixelScale);
                var selection = new Rect(inner.X + from - scroll, (size.Y / 2) - half, caretX - from, half * 2);
                PicturePainter.FillRect(selection, look.Apply(SelectionFill), 3, pixelScale);
            }

            var textArea = inner with { X = inner.X - scroll, Width = Math.Max(inner.Width, width) };
            text.Draw(shown, textArea, field.FontSize, color, TextAlign.Left, TextVerticalAlign.Middle, false, pixelScale);
            if (field.IsFocused && placement.CaretShown == true)
            {
                var x = inner.X + caretX - scroll + 1;
                Raylib.DrawLineEx(new Vector2(x, (size.Y / 2) - half), new Vector2(x, (size.Y / 2) + half), 2, Colors.ToRaylib(look.Apply(field.TextColor)));
            }
        }

        Rlgl.DrawRenderBatchActive();
        clips.Pop();

        if (field.IsFocused)
        {
            using (WindowTransform.Push(placement.ToWindow))
            {
                PicturePainter.OutlineRect(RingArea(size), look.Apply(FocusRing), RingThickness, RingCornerRadius, pixelScale);
            }
        }
    }
}
