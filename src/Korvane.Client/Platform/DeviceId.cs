namespace Korvane.Client.Platform;

/// <summary>
/// The device's unique identifier: 32 hex digits made on first use and kept in its own file in the data
/// directory, outside the store, so logging out never changes it.
/// </summary>
public static class DeviceId
{
    public const string FileName = "device-id";

    /// <summary>The id kept in <paramref name="dataDirectory"/>, made and kept there first if there is none.</summary>
    public static string LoadOrCreate(string dataDirectory)
    {
        var path = Path.Combine(dataDirectory, FileName);
        if (TryLoad(path) is { } kept)
        {
            return kept;
        }

        Directory.CreateDirectory(dataDirectory);
        var made = Guid.NewGuid().ToString("N");
        var temporary = path + "." + Guid.NewGuid().ToString("N") + ".tmp";
        File.WriteAllText(temporary, made + "\n");
        try
        {
            // A damaged file is replaced; an id another process has just made wins over ours.
            var damaged = File.Exists(path);
            File.Move(temporary, path, overwrite: damaged);
        }
        catch (IOException) when (TryLoad(path) is not null)
        {
        }
        finally
        {
            File.Delete(temporary);
        }

        return TryLoad(path) ?? made;
    }

    private static string? TryLoad(string path)
    {
        if (!File.Exists(path))
        {
            return null;
        }

        var text = File.ReadAllText(path).Trim();
        return text.Length == 32 && text.All(char.IsAsciiHexDigitLower) ? text : null;
    }
}
