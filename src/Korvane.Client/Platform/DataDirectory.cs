namespace Korvane.Client.Platform;

/// <summary>
/// The folder that holds the store, the credential fallback, the device id and the logs: a folder given at
/// start-up, else <c>KORVANE_DATA_DIR</c>, else the platform's local application-data folder + "Korvane".
/// </summary>
public static class DataDirectory
{
    public const string EnvironmentVariable = "KORVANE_DATA_DIR";
    public const string AppFolderName = "Korvane";

    /// <summary>The data directory's full path, created if missing.</summary>
    /// <param name="given">A folder chosen at start-up (a command-line option); null or empty when none.</param>
    public static string Resolve(string? given = null)
    {
        var folder = !string.IsNullOrWhiteSpace(given) ? given
            : Environment.GetEnvironmentVariable(EnvironmentVariable) is { Length: > 0 } fromEnvironment ? fromEnvironment
            : Path.Combine(LocalApplicationData(), AppFolderName);
        var full = Path.GetFullPath(folder);
        Directory.CreateDirectory(full);
        return full;
    }

    private static string LocalApplicationData()
    {
        // Without Create the call answers "" when the folder does not exist yet (a fresh account).
        var root = Environment.GetFolderPath(
            Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
        return root.Length > 0
            ? root
            : throw new InvalidOperationException(
                $"This account has no local application-data folder; set {EnvironmentVariable} to a folder for the game's data.");
    }
}
