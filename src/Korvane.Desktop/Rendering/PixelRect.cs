using System.Numerics;

namespace Korvane.Desktop.Rendering;

/// <summary>A rect of whole window pixels; empty when either side is 0.</summary>
internal readonly record struct PixelRect(int X, int Y, int Width, int Height)
{
    public static PixelRect Empty => default;

    public bool IsEmpty => Width <= 0 || Height <= 0;

    public long Area => IsEmpty ? 0 : (long)Width * Height;

    public int Right => X + Width;

    public int Bottom => Y + Height;

    /// <summary>The pixels that cover the box from <paramref name="min"/> to <paramref name="max"/>, grown by <paramref name="margin"/>.</summary>
    public static PixelRect Covering(Vector2 min, Vector2 max, int margin = 0)
    {
        if (!(max.X > min.X) || !(max.Y > min.Y))
        {
            return Empty;
        }

        var x = (int)MathF.Floor(min.X) - margin;
        var y = (int)MathF.Floor(min.Y) - margin;
        return new PixelRect(x, y, (int)MathF.Ceiling(max.X) + margin - x, (int)MathF.Ceiling(max.Y) + margin - y);
    }

    /// <summary>The window pixels a local rect covers under <paramref name="toWindow"/> (its four corners' box).</summary>
    public static PixelRect Of(Engine.Rect local, Matrix3x2 toWindow, int margin = 0)
    {
        if (local.Width <= 0 || local.Height <= 0)
        {
            return Empty;
        }

        Vector2[] corners =
        [
            Vector2.Transform(local.Position, toWindow),
            Vector2.Transform(new Vector2(local.X + local.Width, local.Y), toWindow),
            Vector2.Transform(new Vector2(local.X, local.Y + local.Height), toWindow),
            Vector2.Transform(local.Position + local.Size, toWindow),
        ];
        return Covering(corners.Aggregate(Vector2.Min), corners.Aggregate(Vector2.Max), margin);
    }

    public PixelRect Union(PixelRect other) =>
        IsEmpty ? other
        : other.IsEmpty ? this
        : FromEdges(Math.Min(X, other.X), Math.Min(Y, other.Y), Math.Max(Right, other.Right), Math.Max(Bottom, other.Bottom));

    public PixelRect Intersect(PixelRect other)
    {
        var rect = FromEdges(Math.Max(X, other.X), Math.Max(Y, other.Y), Math.Min(Right, other.Right), Math.Min(Bottom, other.Bottom));
        return rect.IsEmpty ? Empty : rect;
    }

    public bool Intersects(PixelRect other) => !Intersect(other).IsEmpty;

    private static PixelRect FromEdges(int left, int top, int right, int bottom) =>
        new(left, top, Math.Max(0, right - left), Math.Max(0, bottom - top));
}
