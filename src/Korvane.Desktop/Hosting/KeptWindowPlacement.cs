using System.Text.Json;
using System.Text.Json.Serialization;
using Korvane.Desktop.Rendering;

namespace Korvane.Desktop.Hosting;

/// <summary>
/// The window's size and position at the last quit, kept in the data dir for the next start. A kept placement that
/// cannot be read, is smaller than the window may be, or does not lie wholly on one of the monitors now attached
/// (a monitor unplugged, a resolution lowered) is ignored, and the window opens as on a first start. So is one that
/// no window manager made: a file larger than a placement can be, a side or an offset past any desktop's.
/// </summary>
internal sealed partial class KeptWindowPlacement(string dataDirectory)
{
    public const string FileName = "window.json";

    public const int MinWidth = 640;
    public const int MinHeight = 360;

    /// <summary>Larger than any side a monitor has; raylib aborts the process on a window far past it.</summary>
    public const int MaxSide = 16_384;

    /// <summary>Farther from the origin than a desktop of monitors side by side reaches.</summary>
    public const int MaxOffset = 1 << 17;

    /// <summary>A kept placement is some 50 bytes; anything far larger was not written here and is not read.</summary>
    public const int MaxFileBytes = 4096;

    private string FilePath => Path.Combine(dataDirectory, FileName);

    /// <summary>The kept placement when it fits on one of <paramref name="monitors"/>; null otherwise.</summary>
    public PixelRect? Load(IReadOnlyList<PixelRect> monitors)
    {
        Placement? kept;
        try
        {
            kept = ReadBounded() is { } json ? JsonSerializer.Deserialize(json, PlacementJson.Default.Placement) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            return null;
        }

        if (kept is null || !InRange(kept.Width, MinWidth, MaxSide) || !InRange(kept.Height, MinHeight, MaxSide)
            || !InRange(kept.X, -MaxOffset, MaxOffset) || !InRange(kept.Y, -MaxOffset, MaxOffset))
        {
            return null;
        }

        var bounds = new PixelRect(kept.X, kept.Y, kept.Width, kept.Height);
        return monitors.Any(m => Inside(bounds, m)) ? bounds : null;
    }

    /// <summary>The file's bytes when they are no more than <see cref="MaxFileBytes"/>, read no further; null otherwise.</summary>
    private byte[]? ReadBounded()
    {
        using var file = new FileStream(FilePath, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1);
        var bytes = new byte[MaxFileBytes + 1];
        var length = 0;
        int read;
        while (length < bytes.Length && (read = file.Read(bytes, length, bytes.Length - length)) > 0)
        {
            length += read;
        }

        return length > MaxFileBytes ? null : bytes[..length];
    }

    private static bool InRange(int value, int min, int max) => value >= min && value <= max;

    /// <summary>Keeps <paramref name="bounds"/>, written whole or not at all.</summary>
    public void Save(PixelRect bounds)
    {
        Directory.CreateDirectory(dataDirectory);
        var temporary = FilePath + "." + Guid.NewGuid().ToString("N") + ".tmp";
        File.WriteAllText(temporary, JsonSerializer.Serialize(new Placement(bounds.X, bounds.Y, bounds.Width, bounds.Height), PlacementJson.Default.Placement));
        File.Move(temporary, FilePath, overwrite: true);
    }

    /// <summary>
    /// Edges added in checked arithmetic: an edge past the int range would wrap round to the far side and pass, so
    /// a rect whose edge is there holds nothing.
    /// </summary>
    private static bool Inside(PixelRect window, PixelRect monitor)
    {
        try
        {
            return !monitor.IsEmpty && window.X >= monitor.X && window.Y >= monitor.Y
                && checked(window.X + window.Width) <= checked(monitor.X + monitor.Width)
                && checked(window.Y + window.Height) <= checked(monitor.Y + monitor.Height);
        }
        catch (OverflowException)
        {
            return false;
        }
    }

    internal sealed record Placement(int X, int Y, int Width, int Height);

    /// <summary>The placement's JSON, generated at build time: the published build has no reflection-based serializer.</summary>
    [JsonSerializable(typeof(Placement))]
    internal sealed partial class PlacementJson : JsonSerializerContext;
}
