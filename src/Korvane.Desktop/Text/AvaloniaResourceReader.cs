using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using System.Text;

namespace Korvane.Desktop.Text;

/// <summary>
/// Reads the files packed into an Avalonia assembly's "!AvaloniaResources" manifest resource, without loading the
/// assembly. Layout of the resource: int32 index length, then the index (int32 version 2, int32 count, count x
/// (length-prefixed UTF-8 path, int32 offset, int32 size)), then the data; offsets count from the data's start.
/// </summary>
internal static class AvaloniaResourceReader
{
    private const string ResourceName = "!AvaloniaResources";
    private const int SupportedIndexVersion = 2;

    /// <summary>The packed file at <paramref name="path"/> (e.g. "/Assets/Inter-Regular.ttf"), or null when absent.</summary>
    public static byte[]? ReadFile(Stream assembly, string path)
    {
        var resource = ReadManifestResource(assembly, ResourceName);
        return resource is null ? null : FindFile(resource, path);
    }

    internal static byte[]? FindFile(byte[] resource, string path)
    {
        using var reader = new BinaryReader(new MemoryStream(resource), Encoding.UTF8);
        var indexLength = reader.ReadInt32();
        var dataStart = 4L + indexLength;
        if (reader.ReadInt32() != SupportedIndexVersion)
        {
            throw new InvalidDataException("Unknown resource index version.");
        }

        var count = reader.ReadInt32();
        for (var i = 0; i < count; i++)
        {
            var entryPath = reader.ReadString();
            var offset = reader.ReadInt32();
            var size = reader.ReadInt32();
            if (!string.Equals(entryPath, path, StringComparison.Ordinal))
            {
                continue;
            }

            if (offset < 0 || size < 0 || dataStart + offset + size > resource.Length)
            {
                throw new InvalidDataException($"Resource entry {path} lies outside the resource.");
            }

            return resource.AsSpan((int)(dataStart + offset), size).ToArray();
        }

        return null;
    }

    private static byte[]? ReadManifestResource(Stream assembly, string name)
    {
        using var pe = new PEReader(assembly, PEStreamOptions.LeaveOpen);
        var metadata = pe.GetMetadataReader();
        foreach (var handle in metadata.ManifestResources)
        {
            var resource = metadata.GetManifestResource(handle);
            if (!resource.Implementation.IsNil || metadata.GetString(resource.Name) != name)
            {
                continue;
            }

            // Embedded resources live in the CLI resources directory: a uint32 length, then the bytes.
            var directory = pe.PEHeaders.CorHeader!.ResourcesDirectory;
            var block = pe.GetSectionData(directory.RelativeVirtualAddress).GetReader();
            block.Offset = (int)resource.Offset;
            var length = block.ReadInt32();
            return block.ReadBytes(length);
        }

        return null;
    }
}
