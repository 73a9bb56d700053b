using System.Numerics;
using System.Runtime.CompilerServices;
using Korvane.Engine;

namespace Korvane.Desktop.Rendering;

/// <summary>
/// The box a picture's shapes cover in its own coordinates (a glow or a shadow may reach past the picture's
/// canvas); its raster and its place on screen follow this box, not the object's rect.
/// </summary>
internal static class PictureBounds
{
    private static readonly ConditionalWeakTable<Picture, Entry> Known = [];

    public static Rect Of(Picture picture) => Current(picture).Bounds;

    /// <summary>
    /// How far the shapes reach from the picture's centre when they are all round (circles, rings, sectors,
    /// and lines or text within them), so the picture stays inside that circle however it is turned; null otherwise.
    /// </summary>
    public static float? Reach(Picture picture) => Current(picture).Reach;

    /// <summary>Both measures of the picture's shapes, taken again when shapes were added.</summary>
    private static Entry Current(Picture picture)
    {
        var entry = Known.GetValue(picture, _ => new Entry());
        if (entry.ShapeCount != picture.ShapeCount)
        {
            entry.Bounds = Measure(picture);
            entry.Reach = MeasureReach(picture);
            entry.ShapeCount = picture.ShapeCount;
        }

        return entry;
    }

    private static float? MeasureReach(Picture picture)
    {
        var centre = new Vector2(picture.Width / 2, picture.Height / 2);
        var reach = 0f;
        foreach (var shape in picture.Shapes)
        {
            float? far = shape switch
            {
                Circle c => Vector2.Distance(c.Center, centre) + c.Radius,
                Ring r => Vector2.Distance(r.Center, centre) + r.OuterRadius,
                PieSector p => Vector2.Distance(p.Center, centre) + p.Radius,
                Line l => Math.Max(Vector2.Distance(l.From, centre), Vector2.Distance(l.To, centre)) + l.Thickness,
                TextShape t => Vector2.Distance(t.Area.Position + (t.Area.Size / 2), centre) + (t.Area.Size.Length() / 2) + (t.FontSize / 2),
                _ => null,
            };
            if (far is null)
            {
                return null;
            }

            reach = Math.Max(reach, far.Value);
        }

        return reach;
    }

    private static Rect Measure(Picture picture)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var shape in picture.Shapes)
        {
            var (from, to) = Box(shape);
            min = Vector2.Min(min, from);
            max = Vector2.Max(max, to);
        }

        return min.X <= max.X && min.Y <= max.Y ? new Rect(min.X, min.Y, max.X - min.X, max.Y - min.Y) : default;
    }

    private static (Vector2 Min, Vector2 Max) Box(PictureShape shape) => shape switch
    {
        FilledRect r => Corners(r.Area),
        RectOutline o => Corners(o.Area),
        VerticalGradient g => Corners(g.Area),
        Circle c => (c.Center - new Vector2(c.Radius), c.Center + new Vector2(c.Radius)),
        Ring r => (r.Center - new Vector2(r.OuterRadius), r.Center + new Vector2(r.OuterRadius)),
        PieSector p => (p.Center - new Vector2(p.Radius), p.Center + new Vector2(p.Radius)),
        Line l => (Vector2.Min(l.From, l.To) - new Vector2(l.Thickness), Vector2.Max(l.From, l.To) + new Vector2(l.Thickness)),
        Polygon p when p.Points.Count > 0 => (p.Points.Aggregate(Vector2.Min), p.Points.Aggregate(Vector2.Max)),
        // A line of text is laid out in its area; descenders and a long word may reach a little past it.
        TextShape t => (t.Area.Position - new Vector2(t.FontSize / 2), t.Area.Position + t.Area.Size + new Vector2(t.FontSize / 2)),
        _ => (new Vector2(float.MaxValue), new Vector2(float.MinValue)),
    };

    private static (Vector2, Vector2) Corners(Rect area) => (area.Position, area.Position + area.Size);

    private sealed class Entry
    {
        /// <summary>The shape count the measures were taken at.</summary>
        public int ShapeCount { get; set; } = -1;

        public Rect Bounds { get; set; }

        public float? Reach { get; set; }
    }
}
