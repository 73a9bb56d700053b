using System.Runtime.InteropServices;

namespace Korvane.Bench.DesktopFrame;

/// <summary>The few Xlib and XDamage calls the frame counter makes.</summary>
internal static partial class X11
{
    public const int XDamageNotify = 0;
    public const int XDamageReportNonEmpty = 3;

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    public static partial IntPtr XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6")]
    public static partial int XNextEvent(IntPtr display, [Out] byte[] xEvent);

    [LibraryImport("libXdamage.so.1")]
    public static partial int XDamageQueryExtension(IntPtr display, out int eventBase, out int errorBase);

    [LibraryImport("libXdamage.so.1")]
    public static partial ulong XDamageCreate(IntPtr display, ulong drawable, int level);

    [LibraryImport("libXdamage.so.1")]
    public static partial void XDamageSubtract(IntPtr display, ulong damage, ulong repair, ulong parts);
}
