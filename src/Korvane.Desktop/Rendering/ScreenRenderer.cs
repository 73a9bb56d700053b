using System.Numerics;
using Korvane.Engine;
using Raylib_cs;
using Color = Korvane.Engine.Color;
using Image = Korvane.Engine.Image;

namespace Korvane.Desktop.Rendering;

/// <summary>
/// Draws the active screen: its objects depth first in child order (later on top), each object's images, then
/// its labels, then its input fields, then its children. Hidden objects and everything under them are skipped.
/// Holds no game state; every frame is drawn from the objects as they are.
/// </summary>
internal sealed class ScreenRenderer(TextPainter text, Func<double> seconds) : IDisposable
{
    public const float FieldPadding = 16;

    private static readonly Color FocusRing = Color.FromHex("#F5C542");

    private readonly PicturePainter _pictures = new(text);
    private readonly RenderTargets _radialTargets = new();
    private readonly CaretBlink _carets = new();

    public void Draw(ScreenObject root, CanvasViewport viewport)
    {
        // Mirrored objects (negative scale) turn their triangles around; nothing here is meant to be culled.
        Rlgl.DisableBackfaceCulling();
        DrawObject(root, ButtonLook.None, viewport);
    }

    private void DrawObject(ScreenObject obj, ButtonLook look, CanvasViewport viewport)
    {
        if (!obj.Active)
        {
            return;
        }

        if (obj.Get<Button>() is { } button)
        {
            look = look.Then(ButtonLook.Of(button));
        }

        var transform = obj.CanvasTransform;
        var toWindow = transform.LocalToCanvas * Matrix3x2.CreateTranslation(0, look.ShiftY) * viewport.CanvasToWindow;
        var size = transform.Size;

        foreach (var image in obj.Components.OfType<Image>())
        {
            DrawImage(image, size, toWindow, look);
        }

        foreach (var label in obj.Components.OfType<Label>())
        {
            using (Transformed(toWindow))
            {
                text.Draw(label.Text, new Rect(0, 0, size.X, size.Y), label.FontSize, look.Apply(label.Color), label.Align, label.VerticalAlign, label.Bold, PixelScale(toWindow));
            }
        }

        foreach (var field in obj.Components.OfType<InputField>())
        {
            DrawField(field, size, toWindow, look);
        }

        foreach (var child in obj.Children)
        {
            DrawObject(child, look, viewport);
        }
    }

    private void DrawImage(Image image, Vector2 size, Matrix3x2 toWindow, ButtonLook look)
    {
        if (image.Picture is not { Width: > 0, Height: > 0 } picture || image.FillAmount <= 0)
        {
            return;
        }

        if (image.FillAmount < 1 && image.FillMethod == FillMethod.Radial)
        {
            DrawRadial(image, picture, size, toWindow, look);
            return;
        }

        var pictureToWindow = Matrix3x2.CreateScale(size.X / picture.Width, size.Y / picture.Height) * toWindow;
        var clip = image.FillAmount < 1 ? FillClip(image, size, toWindow) : null;
        if (clip is { } c)
        {
            Raylib.BeginScissorMode(c.X, c.Y, c.Width, c.Height);
        }

        using (Transformed(pictureToWindow))
        {
            _pictures.Draw(picture, color => look.Apply(color.Multiply(image.Tint)), PixelScale(pictureToWindow));
        }

        if (clip is not null)
        {
            Raylib.EndScissorMode();
        }
    }

    /// <summary>
    /// A radial fill cannot be cut with a scissor: the picture is drawn into a texture at its size on screen, and
    /// the shown sector of that texture is drawn as a fan of triangles.
    /// </summary>
    private void DrawRadial(Image image, Picture picture, Vector2 size, Matrix3x2 toWindow, ButtonLook look)
    {
        var pixelScale = PixelScale(toWindow);
        var width = Math.Clamp((int)MathF.Ceiling(size.X * pixelScale), 1, 4096);
        var height = Math.Clamp((int)MathF.Ceiling(size.Y * pixelScale), 1, 4096);
        var texture = _radialTargets.Get(width, height);

        Raylib.BeginTextureMode(texture);
        Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 0));
        using (Transformed(Matrix3x2.CreateScale(width / picture.Width, height / picture.Height)))
        {
            _pictures.Draw(picture, color => look.Apply(color.Multiply(image.Tint)), pixelScale);
        }

        Raylib.EndTextureMode();

        var fan = RadialFill.Fan(size.X, size.Y, image.FillAmount);
        using (Transformed(toWindow))
        {
            // rlgl ties a texture to its current draw call and resets it when the draw mode changes: start from an
            // empty batch, bind after Begin, and send the fan on its own so no later shape inherits the texture.
            Rlgl.DrawRenderBatchActive();
            Rlgl.Begin(DrawMode.Triangles);
            Rlgl.SetTexture(texture.Texture.Id);
            Rlgl.Color4ub(255, 255, 255, 255);
            for (var i = 1; i < fan.Count - 1; i++)
            {
                // A render texture is stored upside down.
                foreach (var point in new[] { fan[0], fan[i], fan[i + 1] })
                {
                    Rlgl.TexCoord2f(point.X / size.X, 1 - (point.Y / size.Y));
                    Rlgl.Vertex2f(point.X, point.Y);
                }
            }

            Rlgl.End();
            Rlgl.DrawRenderBatchActive();
            Rlgl.SetTexture(0);
        }
    }

    private void DrawField(InputField field, Vector2 size, Matrix3x2 toWindow, ButtonLook look)
    {
        var pixelScale = PixelScale(toWindow);
        var shown = field.Text.Length > 0 ? field.DisplayText : field.Placeholder;
        var color = look.Apply(field.Text.Length > 0 ? field.TextColor : field.PlaceholderColor);
        var inner = new Rect(FieldPadding, 0, Math.Max(0, size.X - (2 * FieldPadding)), size.Y);
        var width = field.Text.Length > 0 ? text.MeasureWidth(shown, field.FontSize, false, pixelScale) : 0;
        // A text longer than the field scrolls left so its end, where the caret is, stays in view.
        var scroll = Math.Max(0, width - inner.Width);

        var clip = WindowBounds(new Rect(0, 0, size.X, size.Y), toWindow);
        Raylib.BeginScissorMode(clip.X, clip.Y, clip.Width, clip.Height);
        using (Transformed(toWindow))
        {
            var textArea = inner with { X = inner.X - scroll, Width = Math.Max(inner.Width, width) };
            text.Draw(shown, textArea, field.FontSize, color, TextAlign.Left, TextVerticalAlign.Middle, false, pixelScale);
            if (field.IsFocused && _carets.IsShown(field, seconds()))
            {
                var x = inner.X + width - scroll + 2;
                var half = field.FontSize * 0.6f;
                Raylib.DrawLineEx(new Vector2(x, (size.Y / 2) - half), new Vector2(x, (size.Y / 2) + half), 2, Colors.ToRaylib(look.Apply(field.TextColor)));
            }
        }

        Raylib.EndScissorMode();

        if (field.IsFocused)
        {
            using (Transformed(toWindow))
            {
                PicturePainter.OutlineRect(new Rect(-3, -3, size.X + 6, size.Y + 6), look.Apply(FocusRing), 2, 14, pixelScale);
            }
        }
    }

    public void Dispose() => _radialTargets.Dispose();

    /// <summary>The window pixels an image keeps when partly filled: left to right, or bottom up.</summary>
    private static (int X, int Y, int Width, int Height)? FillClip(Image image, Vector2 size, Matrix3x2 toWindow)
    {
        var shown = image.FillMethod switch
        {
            FillMethod.Horizontal => new Rect(0, 0, size.X * image.FillAmount, size.Y),
            FillMethod.Vertical => new Rect(0, size.Y * (1 - image.FillAmount), size.X, size.Y * image.FillAmount),
            _ => (Rect?)null,
        };
        return shown is { } r ? WindowBounds(r, toWindow) : null;
    }

    private static (int X, int Y, int Width, int Height) WindowBounds(Rect local, Matrix3x2 toWindow)
    {
        Vector2[] corners =
        [
            Vector2.Transform(local.Position, toWindow),
            Vector2.Transform(new Vector2(local.X + local.Width, local.Y), toWindow),
            Vector2.Transform(new Vector2(local.X, local.Y + local.Height), toWindow),
            Vector2.Transform(local.Position + local.Size, toWindow),
        ];
        var min = corners.Aggregate(Vector2.Min);
        var max = corners.Aggregate(Vector2.Max);
        var x = (int)MathF.Floor(min.X);
        var y = (int)MathF.Floor(min.Y);
        return (x, y, Math.Max(0, (int)MathF.Ceiling(max.X) - x), Math.Max(0, (int)MathF.Ceiling(max.Y) - y));
    }

    /// <summary>Window pixels per local unit (the geometric mean of the two axes' scales).</summary>
    private static float PixelScale(Matrix3x2 m) => MathF.Sqrt(MathF.Abs(m.GetDeterminant()));

    private static MatrixScope Transformed(Matrix3x2 m)
    {
        Rlgl.PushMatrix();
        // System.Numerics matrices act on row vectors; raylib's on column vectors: hand it the transpose.
        Rlgl.MultMatrixf(Matrix4x4.Transpose(new Matrix4x4(m)));
        return default;
    }

    private readonly struct MatrixScope : IDisposable
    {
        public void Dispose() => Rlgl.PopMatrix();
    }
}
