using System.Runtime.CompilerServices;
using Korvane.Desktop.Hosting;
using Raylib_cs;

namespace Korvane.Desktop.Tests.Hosting;

public class WindowIconTests
{
    [Fact]
    public unsafe void TheDesktopEntrysIconIsTheWindowsIcon()
    {
        var file = Path.Combine(RepositoryRoot(), "packaging", "linux", "korvane.png");
        var drawn = WindowIcon.Draw();
        var shipped = Raylib.LoadImage(file);
        try
        {
            Assert.True(shipped.Width > 0, "Cannot read " + file);
            Assert.Equal((drawn.Width, drawn.Height), (shipped.Width, shipped.Height));
            Raylib.ImageFormat(ref shipped, drawn.Format);
            var size = drawn.Width * drawn.Height * 4;
            Assert.True(
                new ReadOnlySpan<byte>(drawn.Data, size).SequenceEqual(new ReadOnlySpan<byte>(shipped.Data, size)),
                $"{file} is not the window's icon: after a change to WindowIcon, write it again with Raylib.ExportImage(WindowIcon.Draw(), file).");
        }
        finally
        {
            Raylib.UnloadImage(drawn);
            Raylib.UnloadImage(shipped);
        }
    }

    // The tests' builds may live anywhere (KORVANE_ARTIFACTS); the source file's own path leads to the repository.
    private static string RepositoryRoot([CallerFilePath] string source = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(source)!, "..", "..", ".."));
}
