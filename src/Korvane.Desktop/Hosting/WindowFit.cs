using Korvane.Desktop.Rendering;

namespace Korvane.Desktop.Hosting;

/// <summary>
/// Where the first window opens on a monitor's work area: at the canvas's own 1280 x 720 when the area holds it,
/// otherwise at the largest 16:9 size (whole steps of 16 x 9 pixels) within 90 % of the area; centred either way.
/// </summary>
internal static class WindowFit
{
    public const int Width = 1280;
    public const int Height = 720;

    public static PixelRect Start(PixelRect workArea)
    {
        var (width, height) = (Width, Height);
        if (workArea.Width < Width || workArea.Height < Height)
        {
            // 90 % of the width in steps of 16 is 9 W / 160; 90 % of the height in steps of 9 is H / 10.
            var steps = Math.Max(1, Math.Min(9 * workArea.Width / 160, workArea.Height / 10));
            (width, height) = (16 * steps, 9 * steps);
        }

        return new PixelRect(workArea.X + ((workArea.Width - width) / 2), workArea.Y + ((workArea.Height - height) / 2), width, height);
    }
}
