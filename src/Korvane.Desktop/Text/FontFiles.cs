using System.Diagnostics;
using Microsoft.Extensions.Logging;

namespace Korvane.Desktop.Text;

/// <summary>TrueType data of the game's typeface: a regular and a bold weight, and where they came from.</summary>
internal sealed record FontFiles(byte[] Regular, byte[] Bold, string Source)
{
    /// <summary>The assembly of Avalonia.Fonts.Inter, copied next to the app at build time (as data, never loaded).</summary>
    public static string InterAssemblyPath => Path.Combine(AppContext.BaseDirectory, "fonts", "Avalonia.Fonts.Inter.dll");

    /// <summary>Inter from the package, else the system's sans-serif; null means raylib's built-in font.</summary>
    public static FontFiles? Find(ILogger logger)
    {
        foreach (var candidate in new Func<FontFiles?>[] { FromInterPackage, FromSystem })
        {
            try
            {
                if (candidate() is { } files)
                {
                    logger.LogInformation("Font: {Source}", files.Source);
                    return files;
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or BadImageFormatException or InvalidOperationException or System.ComponentModel.Win32Exception)
            {
                logger.LogWarning("Font source skipped: {Error}", e.Message);
            }
        }

        logger.LogWarning("No TrueType font found: using raylib's built-in font.");
        return null;
    }

    internal static FontFiles? FromInterAssembly(string path)
    {
        if (!File.Exists(path))
        {
            return null;
        }

        using var stream = File.OpenRead(path);
        var regular = AvaloniaResourceReader.ReadFile(stream, "/Assets/Inter-Regular.ttf");
        stream.Position = 0;
        var bold = AvaloniaResourceReader.ReadFile(stream, "/Assets/Inter-SemiBold.ttf");
        return regular is null || bold is null ? null : new FontFiles(regular, bold, "Inter (Avalonia.Fonts.Inter)");
    }

    private static FontFiles? FromInterPackage() => FromInterAssembly(InterAssemblyPath);

    private static FontFiles? FromSystem()
    {
        var (regular, bold) = SystemFontPaths();
        if (regular is null || !File.Exists(regular))
        {
            return null;
        }

        var boldPath = bold is not null && File.Exists(bold) ? bold : regular;
        return new FontFiles(File.ReadAllBytes(regular), File.ReadAllBytes(boldPath), regular);
    }

    private static (string? Regular, string? Bold) SystemFontPaths()
    {
        if (OperatingSystem.IsWindows())
        {
            var fonts = Environment.GetFolderPath(Environment.SpecialFolder.Fonts);
            var segoe = Path.Combine(fonts, "segoeui.ttf");
            return File.Exists(segoe)
                ? (segoe, Path.Combine(fonts, "segoeuib.ttf"))
                : (Path.Combine(fonts, "arial.ttf"), Path.Combine(fonts, "arialbd.ttf"));
        }

        if (OperatingSystem.IsMacOS())
        {
            const string supplemental = "/System/Library/Fonts/Supplemental";
            return (Path.Combine(supplemental, "Arial.ttf"), Path.Combine(supplemental, "Arial Bold.ttf"));
        }

        return (FontConfigMatch("sans-serif:style=Regular"), FontConfigMatch("sans-serif:style=Bold"));
    }

    /// <summary>fontconfig's file for a pattern, limited to TrueType (raylib reads no other outline format).</summary>
    private static string? FontConfigMatch(string pattern)
    {
        var start = new ProcessStartInfo("fc-match", ["-f", "%{file}", pattern + ":fontformat=TrueType"])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        using var process = Process.Start(start);
        if (process is null)
        {
            return null;
        }

        var file = process.StandardOutput.ReadToEnd().Trim();
        return process.WaitForExit(5000) && process.ExitCode == 0 && file.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) ? file : null;
    }
}
