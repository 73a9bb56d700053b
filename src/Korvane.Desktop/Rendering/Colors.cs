namespace Korvane.Desktop.Rendering;

/// <summary>The engine's colours as raylib's.</summary>
internal static class Colors
{
    public static Raylib_cs.Color ToRaylib(Korvane.Engine.Color color) => new(color.R, color.G, color.B, color.A);
}
