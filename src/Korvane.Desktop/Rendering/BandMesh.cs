using System.Numerics;
using Korvane.Engine;
using Raylib_cs;

namespace Korvane.Desktop.Rendering;

/// <summary>
/// Draws a picture's raster only over the rings it is made of (<see cref="PictureBounds.Bands"/>), as annuli of
/// textured triangles, where a quad over the whole raster would blend as many clear texels as there are pixels in
/// its box: a ring of thin motion streaks covers a tenth of its box.
/// </summary>
internal static class BandMesh
{
    /// <summary>
    /// Draws <paramref name="texture"/> (covering <paramref name="area"/> of the picture, upside down as a render
    /// texture lies) within <paramref name="bands"/> about <paramref name="centre"/>, each grown by
    /// <paramref name="margin"/> so the raster's smoothed edges stay in; in picture units, under the current transform.
    /// </summary>
    public static void Draw(Texture2D texture, Rect area, Vector2 centre, IReadOnlyList<(float Inner, float Outer)> bands, float margin, float pixelScale)
    {
        // rlgl ties a texture to its current draw call: start from an empty batch, bind after Begin, and send the
        // mesh on its own so no later shape inherits the texture.
        Rlgl.DrawRenderBatchActive();
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.SetTexture(texture.Id);
        Rlgl.Color4ub(255, 255, 255, 255);
        foreach (var (inner, outer) in Merged(bands, margin))
        {
            var segments = PicturePainter.Segments(outer, 360, pixelScale);
            // The chords of the outer edge cut inside its circle: reach out so they stay outside it.
            var reach = outer / MathF.Cos(MathF.PI / segments);
            for (var i = 0; i < segments; i++)
            {
                var a = Direction(2 * MathF.PI * i / segments);
                var b = Direction(2 * MathF.PI * (i + 1) / segments);
                Vertex(centre + (a * inner), area);
                Vertex(centre + (a * reach), area);
                Vertex(centre + (b * reach), area);
                Vertex(centre + (a * inner), area);
                Vertex(centre + (b * reach), area);
                Vertex(centre + (b * inner), area);
            }
        }

        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
    }

    /// <summary>The bands grown by the margin, overlapping ones joined: no texel is blended twice.</summary>
    private static List<(float Inner, float Outer)> Merged(IReadOnlyList<(float Inner, float Outer)> bands, float margin)
    {
        var merged = new List<(float Inner, float Outer)>();
        foreach (var (inner, outer) in bands.Select(b => (Math.Max(0, b.Inner - margin), b.Outer + margin)).OrderBy(b => b.Item1))
        {
            if (merged.Count > 0 && inner <= merged[^1].Outer)
            {
                merged[^1] = (merged[^1].Inner, Math.Max(merged[^1].Outer, outer));
            }
            else
            {
                merged.Add((inner, outer));
            }
        }

        return merged;
    }

    private static Vector2 Direction(float radians) => new(MathF.Cos(radians), MathF.Sin(radians));

    private static void Vertex(Vector2 point, Rect area)
    {
        Rlgl.TexCoord2f((point.X - area.X) / area.Width, 1 - ((point.Y - area.Y) / area.Height));
        Rlgl.Vertex2f(point.X, point.Y);
    }
}
