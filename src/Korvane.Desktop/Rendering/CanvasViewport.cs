using System.Numerics;

namespace Korvane.Desktop.Rendering;

/// <summary>
/// The 1280 x 720 layout canvas scaled to fit a window and centred in it (bars where the shapes differ).
/// Maps between window pixels and canvas units.
/// </summary>
internal readonly record struct CanvasViewport(float Scale, Vector2 Offset)
{
    public const float CanvasWidth = 1280;
    public const float CanvasHeight = 720;

    public static CanvasViewport Fit(int windowWidth, int windowHeight)
    {
        var scale = Math.Max(0.01f, Math.Min(windowWidth / CanvasWidth, windowHeight / CanvasHeight));
        var offset = new Vector2((windowWidth - (CanvasWidth * scale)) / 2, (windowHeight - (CanvasHeight * scale)) / 2);
        return new CanvasViewport(scale, offset);
    }

    /// <summary>Canvas units to window pixels, as a matrix for row vectors (System.Numerics' order).</summary>
    public Matrix3x2 CanvasToWindow => Matrix3x2.CreateScale(Scale) * Matrix3x2.CreateTranslation(Offset);

    public Vector2 ToWindow(Vector2 canvasPoint) => (canvasPoint * Scale) + Offset;

    /// <summary>The canvas point under a window pixel; null in the bars around the canvas.</summary>
    public Vector2? ToCanvas(Vector2 windowPoint)
    {
        var point = (windowPoint - Offset) / Scale;
        return point.X >= 0 && point.Y >= 0 && point.X <= CanvasWidth && point.Y <= CanvasHeight ? point : null;
    }
}
