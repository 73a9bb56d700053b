using Korvane.Engine;
using Raylib_cs;
using Color = Korvane.Engine.Color;
using Rectangle = Raylib_cs.Rectangle;

namespace Korvane.Desktop.Rendering;

/// <summary>
/// Draws a picture's shapes in the picture's own coordinates; the caller has set the transform that stretches it
/// to its object on screen. Every colour passes through <c>paint</c> (tint, button look). Curves get as many segments
/// as their size on screen needs.
/// </summary>
internal sealed class PicturePainter(TextPainter text)
{
    public void Draw(Picture picture, Func<Color, Color> paint, float pixelScale)
    {
        foreach (var shape in picture.Shapes)
        {
            switch (shape)
            {
                case FilledRect r:
                    FillRect(r.Area, paint(r.Color), r.CornerRadius, pixelScale);
                    break;
                case RectOutline o:
                    OutlineRect(o.Area, paint(o.Color), o.Thickness, o.CornerRadius, pixelScale);
                    break;
                case VerticalGradient g:
                    Raylib.DrawRectangleGradientV(
                        (int)MathF.Round(g.Area.X), (int)MathF.Round(g.Area.Y), (int)MathF.Round(g.Area.Width), (int)MathF.Round(g.Area.Height),
                        Colors.ToRaylib(paint(g.Top)), Colors.ToRaylib(paint(g.Bottom)));
                    break;
                case Circle c:
                    Raylib.DrawCircleSector(c.Center, c.Radius, 0, 360, Segments(c.Radius, 360, pixelScale), Colors.ToRaylib(paint(c.Color)));
                    break;
                case Ring ring:
                    Raylib.DrawRing(ring.Center, ring.InnerRadius, ring.OuterRadius, ring.StartAngle, ring.EndAngle,
                        Segments(ring.OuterRadius, ring.EndAngle - ring.StartAngle, pixelScale), Colors.ToRaylib(paint(ring.Color)));
                    break;
                case PieSector pie:
                    Raylib.DrawCircleSector(pie.Center, pie.Radius, pie.StartAngle, pie.EndAngle,
                        Segments(pie.Radius, pie.EndAngle - pie.StartAngle, pixelScale), Colors.ToRaylib(paint(pie.Color)));
                    break;
                case Line line:
                    Raylib.DrawLineEx(line.From, line.To, line.Thickness, Colors.ToRaylib(paint(line.Color)));
                    break;
                case Polygon polygon when polygon.Points.Count >= 3:
                    Raylib.DrawTriangleFan([.. polygon.Points], polygon.Points.Count, Colors.ToRaylib(paint(polygon.Color)));
                    break;
                case TextShape { Rotation: 0 } t:
                    text.Draw(t.Text, t.Area, t.FontSize, paint(t.Color), t.Align, TextVerticalAlign.Middle, t.Bold, pixelScale);
                    break;
                case TextShape t:
                    DrawTurned(t, paint, pixelScale);
                    break;
            }
        }
    }

    /// <summary>Text turned about its area's centre: the area is laid out at the origin and the turn placed there.</summary>
    private void DrawTurned(TextShape t, Func<Color, Color> paint, float pixelScale)
    {
        var centre = t.Area.Position + (t.Area.Size / 2);
        Rlgl.PushMatrix();
        Rlgl.Translatef(centre.X, centre.Y, 0);
        Rlgl.Rotatef(t.Rotation, 0, 0, 1);
        text.Draw(t.Text, new Rect(-t.Area.Width / 2, -t.Area.Height / 2, t.Area.Width, t.Area.Height), t.FontSize, paint(t.Color), t.Align, TextVerticalAlign.Middle, t.Bold, pixelScale);
        Rlgl.PopMatrix();
    }

    public static void FillRect(Rect area, Color color, float cornerRadius, float pixelScale)
    {
        var rect = ToRaylib(area);
        if (cornerRadius <= 0)
        {
            Raylib.DrawRectangleRec(rect, Colors.ToRaylib(color));
            return;
        }

        Raylib.DrawRectangleRounded(rect, Roundness(area, cornerRadius), Segments(cornerRadius, 90, pixelScale), Colors.ToRaylib(color));
    }

    /// <summary>An outline that lies inside <paramref name="area"/>, as a border should.</summary>
    public static void OutlineRect(Rect area, Color color, float thickness, float cornerRadius, float pixelScale)
    {
        if (cornerRadius <= 0)
        {
            Raylib.DrawRectangleLinesEx(ToRaylib(area), thickness, Colors.ToRaylib(color));
            return;
        }

        // Raylib draws a rounded outline outside its rect: shrink the rect (and its radius) by the thickness.
        var inner = new Rect(area.X + thickness, area.Y + thickness, area.Width - (2 * thickness), area.Height - (2 * thickness));
        var radius = Math.Max(0, cornerRadius - thickness);
        Raylib.DrawRectangleRoundedLinesEx(ToRaylib(inner), Roundness(inner, radius), Segments(cornerRadius, 90, pixelScale), thickness, Colors.ToRaylib(color));
    }

    /// <summary>Segments for an arc: about one per 4 pixels of its length on screen, at least 4.</summary>
    internal static int Segments(float radius, float degrees, float pixelScale)
    {
        var length = radius * pixelScale * MathF.Abs(degrees) * MathF.PI / 180;
        return Math.Clamp((int)(length / 4), 4, 256);
    }

    // Raylib's roundness is the corner radius as a fraction of half the shorter side.
    private static float Roundness(Rect area, float radius)
    {
        var shorter = Math.Min(area.Width, area.Height);
        return shorter <= 0 ? 0 : Math.Clamp(2 * radius / shorter, 0, 1);
    }

    private static Rectangle ToRaylib(Rect r) => new(r.X, r.Y, r.Width, r.Height);
}
