using System.Runtime.InteropServices;

namespace Korvane.Desktop.Platform;

/// <summary>
/// The C heap's handling of large blocks, set once at start. The software OpenGL driver keeps textures in it, and the
/// renderer lets a screen's textures go when the next screen shows. GNU libc serves a block from its own heap once a
/// block that large has been freed (it raises its threshold for mapping blocks of their own to the largest freed, up
/// to 32 MiB), and a block freed inside its heap stays part of the process; so each screen's textures added to the
/// process's size. With the threshold fixed, every large block is mapped on its own and goes back to the system
/// when freed.
/// </summary>
internal static class NativeHeap
{
    /// <summary>Blocks from this size up are mapped on their own: GNU libc's starting threshold, held there.</summary>
    public const int MappedBlockBytes = 128 * 1024;

    private const int MmapThreshold = -3; // M_MMAP_THRESHOLD in malloc.h

    public static void ReturnLargeBlocks()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        try
        {
            NativeMethods.mallopt(MmapThreshold, MappedBlockBytes);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Not GNU libc (musl has no such threshold to hold): nothing to set.
        }
    }

    private static class NativeMethods
    {
        [DllImport("libc.so.6")]
        [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
        public static extern int mallopt(int param, int value);
    }
}
