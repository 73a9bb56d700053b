using System.Numerics;

namespace Korvane.Desktop.Rendering;

/// <summary>
/// The part of a rect that a radial fill shows: clockwise from straight up about the centre, over a fraction of
/// the full turn. Given as a fan around the centre: the centre first, then the outline points in clockwise order.
/// </summary>
internal static class RadialFill
{
    public static List<Vector2> Fan(float width, float height, float fraction)
    {
        var center = new Vector2(width / 2, height / 2);
        var start = -90f;
        var end = start + (360 * Math.Clamp(fraction, 0, 1));
        var corner = MathF.Atan2(height / 2, width / 2) * 180 / MathF.PI;
        float[] corners = [-corner, corner, 180 - corner, 180 + corner]; // top-right, bottom-right, bottom-left, top-left

        var fan = new List<Vector2> { center, Edge(center, start) };
        fan.AddRange(corners.Where(a => a > start && a < end).Select(a => Edge(center, a)));
        fan.Add(Edge(center, end));
        return fan;
    }

    /// <summary>Where the ray from the centre at <paramref name="degrees"/> (clockwise from +x, y down) leaves the rect.</summary>
    private static Vector2 Edge(Vector2 center, float degrees)
    {
        var radians = degrees * MathF.PI / 180;
        var direction = new Vector2(MathF.Cos(radians), MathF.Sin(radians));
        var alongX = MathF.Abs(direction.X) < 1e-6f ? float.PositiveInfinity : center.X / MathF.Abs(direction.X);
        var alongY = MathF.Abs(direction.Y) < 1e-6f ? float.PositiveInfinity : center.Y / MathF.Abs(direction.Y);
        return center + (direction * MathF.Min(alongX, alongY));
    }
}
