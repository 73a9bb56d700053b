using System.Numerics;
using Korvane.Engine;

namespace Korvane.Client;

/// <summary>
/// The background group's scale for the screen sizes the layouts were tuned on; other sizes keep the laid-out scale.
/// </summary>
internal static class BackgroundScale
{
    private static readonly Dictionary<(int Width, int Height), (float X, float Y)> Table = new()
    {
        [(2560, 1440)] = (1f, 1f),
        [(2960, 1440)] = (1.08f, 0.94f),
        [(2160, 1080)] = (1.06f, 0.95f),
        [(1920, 1080)] = (1f, 1f),
        [(1280, 720)] = (1f, 1f),
        [(1600, 720)] = (1.12f, 0.9f),
        [(2408, 1080)] = (1.12f, 0.89f),
    };

    /// <summary>Sets <paramref name="background"/>'s scale to (x, y, 1) for an exact match of the size.</summary>
    public static void Apply(ScreenObject background, int screenWidth, int screenHeight)
    {
        if (Table.TryGetValue((screenWidth, screenHeight), out var scale))
        {
            background.LocalScale = new Vector3(scale.X, scale.Y, 1);
        }
    }
}
