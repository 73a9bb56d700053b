using System.Numerics;
using Raylib_cs;

namespace Korvane.Desktop.Hosting;

/// <summary>
/// The window's icon, drawn in code: a small wheel of ten crimson and midnight sectors in a gold rim. The Linux
/// archive's desktop entry shows the same picture (packaging/linux/korvane.png, checked against this by a test).
/// </summary>
internal static class WindowIcon
{
    private const int Size = 64;

    public static void Apply()
    {
        var icon = Draw();
        Raylib.SetWindowIcon(icon);
        Raylib.UnloadImage(icon);
    }

    /// <summary>The icon's picture, 64 x 64 RGBA; the caller unloads it.</summary>
    internal static Image Draw()
    {
        var icon = Raylib.GenImageColor(Size, Size, new Color(0, 0, 0, 0));
        var center = new Vector2(Size / 2f, Size / 2f);
        Raylib.ImageDrawCircle(ref icon, Size / 2, Size / 2, 31, new Color(245, 197, 66, 255));
        for (var i = 0; i < 10; i++)
        {
            var from = Rim(center, 27, (i * 36) - 108);
            var to = Rim(center, 27, ((i + 1) * 36) - 108);
            var color = i % 2 == 0 ? new Color(192, 40, 59, 255) : new Color(30, 42, 90, 255);
            // Raylib fills an image triangle for one winding only: give both, so the order of the points does not matter.
            Raylib.ImageDrawTriangle(ref icon, center, to, from, color);
            Raylib.ImageDrawTriangle(ref icon, center, from, to, color);
        }

        Raylib.ImageDrawCircle(ref icon, Size / 2, Size / 2, 7, new Color(245, 197, 66, 255));
        Raylib.ImageDrawCircle(ref icon, Size / 2, Size / 2, 4, new Color(11, 16, 38, 255));
        return icon;
    }

    private static Vector2 Rim(Vector2 center, float radius, float degrees) =>
        center + (radius * new Vector2(MathF.Cos(degrees * MathF.PI / 180), MathF.Sin(degrees * MathF.PI / 180)));
}
