using System.Text.Json;
using System.Text.Json.Serialization;
using Korvane.Desktop.Rendering;

namespace Korvane.Desktop.Hosting;

/// <summary>
/// The window's size and position at the last quit, kept in the data dir for the next start. A kept placement that
/// cannot be read, is smaller than the window may be, or does not lie wholly on one of the monitors now attached
/// (a monitor unplugged, a resolution lowered) is ignored, and the window opens as on a first start.
/// </summary>
internal sealed partial class KeptWindowPlacement(string dataDirectory)
{
    public const string FileName = "window.json";

    public const int MinWidth = 640;
    public const int MinHeight = 360;

    private string FilePath => Path.Combine(dataDirectory, FileName);

    /// <summary>The kept placement when it fits on one of <paramref name="monitors"/>; null otherwise.</summary>
    public PixelRect? Load(IReadOnlyList<PixelRect> monitors)
    {
        Placement? kept;
        try
        {
            kept = JsonSerializer.Deserialize(File.ReadAllText(FilePath), PlacementJson.Default.Placement);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            return null;
        }

        if (kept is null || kept.Width < MinWidth || kept.Height < MinHeight)
        {
            return null;
        }

        var bounds = new PixelRect(kept.X, kept.Y, kept.Width, kept.Height);
        return monitors.Any(m => Inside(bounds, m)) ? bounds : null;
    }

    /// <summary>Keeps <paramref name="bounds"/>, written whole or not at all.</summary>
    public void Save(PixelRect bounds)
    {
        Directory.CreateDirectory(dataDirectory);
        var temporary = FilePath + "." + Guid.NewGuid().ToString("N") + ".tmp";
        File.WriteAllText(temporary, JsonSerializer.Serialize(new Placement(bounds.X, bounds.Y, bounds.Width, bounds.Height), PlacementJson.Default.Placement));
        File.Move(temporary, FilePath, overwrite: true);
    }

    private static bool Inside(PixelRect window, PixelRect monitor) =>
        !monitor.IsEmpty && window.X >= monitor.X && window.Y >= monitor.Y && window.Right <= monitor.Right && window.Bottom <= monitor.Bottom;

    internal sealed record Placement(int X, int Y, int Width, int Height);

    /// <summary>The placement's JSON, generated at build time: the published build has no reflection-based serializer.</summary>
    [JsonSerializable(typeof(Placement))]
    internal sealed partial class PlacementJson : JsonSerializerContext;
}
