namespace Korvane.Server.Hosting;

/// <summary>Whether users other than the owner can get into the data dir, which holds the key and the password hashes.</summary>
internal static class DataDirAccess
{
    private const UnixFileMode OthersAccess =
        UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute;

    /// <summary>The folder's mode as octal text when others can read it or open files in it (never on Windows); otherwise null.</summary>
    public static string? OpenToOthers(string path)
    {
        if (OperatingSystem.IsWindows())
        {
            return null;
        }

        var mode = File.GetUnixFileMode(path);
        return (mode & OthersAccess) == 0 ? null : Convert.ToString((int)mode, 8);
    }
}
