using System.Numerics;
using Korvane.Engine;
using Raylib_cs;
using Image = Korvane.Engine.Image;
using Rectangle = Raylib_cs.Rectangle;

namespace Korvane.Desktop.Rendering;

/// <summary>An image: its picture's raster from the cache, stretched to the object's rect, whole or partly filled.</summary>
internal sealed class ImagePainter(PictureCache pictures) : WidgetPainter<Image>
{
    protected override Rect Bounds(Image image, ObjectPlacement placement)
    {
        if (Shown(image) is not { } picture)
        {
            return default;
        }

        var area = PictureBounds.Of(picture);
        var sx = placement.Size.X / picture.Width;
        var sy = placement.Size.Y / picture.Height;
        return new Rect(area.X * sx, area.Y * sy, area.Width * sx, area.Height * sy);
    }

    protected override float? Reach(Image image, ObjectPlacement placement)
    {
        if (Shown(image) is not { } picture)
        {
            return null;
        }

        var scale = new Vector2(placement.Size.X / picture.Width, placement.Size.Y / picture.Height);
        return scale.X == scale.Y && PictureBounds.Reach(picture) is { } reach ? reach * scale.X : null;
    }

    protected override void Prepare(Image image, ObjectPlacement placement)
    {
        if (Shown(image) is { } picture && image.FillAmount > 0)
        {
            Raster(image, picture, placement);
        }
    }

    protected override void Draw(Image image, ObjectPlacement placement)
    {
        if (Shown(image) is not { } picture || image.FillAmount <= 0)
        {
            return;
        }

        var (texture, area) = Raster(image, picture, placement);
        Blending.Premultiplied();
        using (WindowTransform.Push(PictureToWindow(picture, placement)))
        {
            if (image.FillAmount < 1 && image.FillMethod == FillMethod.Radial)
            {
                DrawRadial(texture, area, new Vector2(picture.Width, picture.Height), image.FillAmount);
                return;
            }

            var shown = image.FillAmount >= 1 ? area : Intersect(area, image.FillMethod == FillMethod.Vertical
                ? new Rect(area.X, picture.Height * (1 - image.FillAmount), area.Width, area.Y + area.Height - (picture.Height * (1 - image.FillAmount)))
                : new Rect(area.X, area.Y, (picture.Width * image.FillAmount) - area.X, area.Height));
            if (shown.Width <= 0 || shown.Height <= 0)
            {
                return;
            }

            // The part of the raster under the shown box; the raster lies upside down, read with a flipped source.
            var u = (shown.X - area.X) / area.Width * texture.Width;
            var v = (shown.Y - area.Y) / area.Height * texture.Height;
            var w = shown.Width / area.Width * texture.Width;
            var h = shown.Height / area.Height * texture.Height;
            var source = new Rectangle(u, texture.Height - v - h, w, -h);
            Raylib.DrawTexturePro(texture, source, new Rectangle(shown.X, shown.Y, shown.Width, shown.Height), Vector2.Zero, 0, Raylib_cs.Color.White);
        }
    }

    /// <summary>The picture the image shows; null when it shows none.</summary>
    private static Picture? Shown(Image image) => image.Picture is { Width: > 0, Height: > 0 } picture ? picture : null;

    private static Matrix3x2 PictureToWindow(Picture picture, ObjectPlacement placement) =>
        Matrix3x2.CreateScale(placement.Size.X / picture.Width, placement.Size.Y / picture.Height) * placement.ToWindow;

    private (Texture2D Texture, Rect Area) Raster(Image image, Picture picture, ObjectPlacement placement)
    {
        var pictureToWindow = PictureToWindow(picture, placement);
        var scaleX = new Vector2(pictureToWindow.M11, pictureToWindow.M12).Length();
        var scaleY = new Vector2(pictureToWindow.M21, pictureToWindow.M22).Length();
        return pictures.Get(picture, scaleX, scaleY, image.Tint, placement.Look);
    }

    /// <summary>The shown sector of a radial fill: a fan of triangles over the picture's raster.</summary>
    private static void DrawRadial(Texture2D texture, Rect area, Vector2 size, float fraction)
    {
        var fan = RadialFill.Fan(size.X, size.Y, fraction);
        // rlgl ties a texture to its current draw call: start from an empty batch, bind after Begin, and send the
        // fan on its own so no later shape inherits the texture.
        Rlgl.DrawRenderBatchActive();
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.SetTexture(texture.Id);
        Rlgl.Color4ub(255, 255, 255, 255);
        for (var i = 1; i < fan.Count - 1; i++)
        {
            foreach (var point in new[] { fan[0], fan[i], fan[i + 1] })
            {
                Rlgl.TexCoord2f((point.X - area.X) / area.Width, 1 - ((point.Y - area.Y) / area.Height));
                Rlgl.Vertex2f(point.X, point.Y);
            }
        }

        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
    }

    private static Rect Intersect(Rect a, Rect b)
    {
        var left = Math.Max(a.X, b.X);
        var top = Math.Max(a.Y, b.Y);
        return new Rect(left, top, Math.Min(a.X + a.Width, b.X + b.Width) - left, Math.Min(a.Y + a.Height, b.Y + b.Height) - top);
    }
}
