using System.Runtime.InteropServices;
using Raylib_cs;

namespace Korvane.Desktop.Text;

/// <summary>
/// A font's atlas as a texture of one byte a pixel: the glyphs' coverage, read as alpha over white. Raylib makes the
/// atlas grey and alpha (two bytes a pixel, the grey always white); the same look from half the memory needs the
/// texture's channels swizzled (white, white, white, coverage), which raylib's API does not reach, so the OpenGL
/// call is taken from the raylib library's loader. Where the library does not export it, the atlas is kept as raylib
/// makes it.
/// </summary>
internal static unsafe class CoverageAtlas
{
    private const int Texture2D = 0x0DE1;
    private const int TextureSwizzleRgba = 0x8E46;
    private const int One = 1;
    private const int Red = 0x1903;

    private static delegate* unmanaged<int, int, int*, void> s_texParameteriv;
    private static bool s_resolved;

    /// <summary>Uploads a grey-and-alpha atlas image; the image stays the caller's.</summary>
    public static Texture2D Upload(Image atlas)
    {
        if (!s_resolved)
        {
            s_texParameteriv = Resolve();
            s_resolved = true;
        }

        if (s_texParameteriv == null || atlas.Format != PixelFormat.UncompressedGrayAlpha)
        {
            return Raylib.LoadTextureFromImage(atlas);
        }

        var pixels = atlas.Width * atlas.Height;
        var coverage = (byte*)NativeMemory.Alloc((nuint)pixels);
        try
        {
            var source = (byte*)atlas.Data;
            for (var i = 0; i < pixels; i++)
            {
                coverage[i] = source[(2 * i) + 1];
            }

            var texture = Raylib.LoadTextureFromImage(new Image
            {
                Data = coverage,
                Width = atlas.Width,
                Height = atlas.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedGrayscale,
            });
            var swizzle = stackalloc int[] { One, One, One, Red };
            Rlgl.EnableTexture(texture.Id);
            s_texParameteriv(Texture2D, TextureSwizzleRgba, swizzle);
            Rlgl.DisableTexture();
            return texture;
        }
        finally
        {
            NativeMemory.Free(coverage);
        }
    }

    // Raylib loads OpenGL through glad, whose function pointers it exports on Linux; read at the first atlas, when
    // the window (and so OpenGL) is up.
    private static delegate* unmanaged<int, int, int*, void> Resolve()
    {
        if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var raylib)
            || !NativeLibrary.TryGetExport(raylib, "glad_glTexParameteriv", out var pointer))
        {
            return null;
        }

        return (delegate* unmanaged<int, int, int*, void>)*(nint*)pointer;
    }
}
