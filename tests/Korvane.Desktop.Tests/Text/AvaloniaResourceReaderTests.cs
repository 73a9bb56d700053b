using System.Buffers.Binary;
using System.Text;
using Korvane.Desktop.Text;

namespace Korvane.Desktop.Tests.Text;

public class AvaloniaResourceReaderTests
{
    [Theory]
    [InlineData("/Assets/Inter-Regular.ttf")]
    [InlineData("/Assets/Inter-SemiBold.ttf")]
    public void ThePinnedInterPackageYieldsTrueTypeFiles(string path)
    {
        using var stream = File.OpenRead(FontFiles.InterAssemblyPath);

        var font = AvaloniaResourceReader.ReadFile(stream, path);

        Assert.NotNull(font);
        Assert.True(font.Length > 100_000);
        Assert.Equal(0x00010000u, BinaryPrimitives.ReadUInt32BigEndian(font)); // sfnt version of a TrueType font
    }

    [Fact]
    public void BothInterWeightsAreFoundAsOneFontSource()
    {
        var files = FontFiles.FromInterAssembly(FontFiles.InterAssemblyPath);

        Assert.NotNull(files);
        Assert.NotEqual(files.Regular, files.Bold);
    }

    [Fact]
    public void AnAssemblyWithoutTheResourceGivesNothing()
    {
        using var stream = File.OpenRead(typeof(AvaloniaResourceReader).Assembly.Location);

        Assert.Null(AvaloniaResourceReader.ReadFile(stream, "/Assets/Inter-Regular.ttf"));
    }

    [Fact]
    public void EntriesAreFoundByExactPathWithOffsetsFromTheDataStart()
    {
        var resource = Resource(2, ("/a.ttf", [1, 2, 3]), ("/b.ttf", [4, 5]));

        Assert.Equal([4, 5], AvaloniaResourceReader.FindFile(resource, "/b.ttf"));
        Assert.Equal([1, 2, 3], AvaloniaResourceReader.FindFile(resource, "/a.ttf"));
        Assert.Null(AvaloniaResourceReader.FindFile(resource, "/A.ttf"));
    }

    [Fact]
    public void AnotherIndexVersionIsRefused()
    {
        var resource = Resource(3, ("/a.ttf", [1]));

        Assert.Throws<InvalidDataException>(() => AvaloniaResourceReader.FindFile(resource, "/a.ttf"));
    }

    [Fact]
    public void AnEntryPointingPastTheEndIsRefused()
    {
        var resource = Resource(2, ("/a.ttf", [1, 2, 3]));

        Assert.Throws<InvalidDataException>(() => AvaloniaResourceReader.FindFile(resource[..^1], "/a.ttf"));
    }

    private static byte[] Resource(int version, params (string Path, byte[] Data)[] files)
    {
        using var index = new MemoryStream();
        using (var writer = new BinaryWriter(index, Encoding.UTF8, leaveOpen: true))
        {
            writer.Write(version);
            writer.Write(files.Length);
            var offset = 0;
            foreach (var (path, data) in files)
            {
                writer.Write(path);
                writer.Write(offset);
                writer.Write(data.Length);
                offset += data.Length;
            }
        }

        using var all = new MemoryStream();
        using (var writer = new BinaryWriter(all))
        {
            writer.Write((int)index.Length);
            writer.Write(index.ToArray());
            foreach (var (_, data) in files)
            {
                writer.Write(data);
            }
        }

        return all.ToArray();
    }
}
