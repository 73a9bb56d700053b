using Raylib_cs;

namespace Korvane.Desktop.Text;

/// <summary>
/// Raylib fonts rasterised at the pixel size they are drawn at (sharp text at any window size), made on first use.
/// Sizes are rounded to whole pixels, so a resize adds at most a few entries.
/// </summary>
internal sealed class FontCache(FontFiles? files) : IDisposable
{
    /// <summary>Printable ASCII, Latin-1, and the few symbols the screens use (the masking dot, ellipsis, arrows).</summary>
    internal static readonly int[] Codepoints =
    [
        .. Enumerable.Range(0x20, 0x7F - 0x20),
        .. Enumerable.Range(0xA0, 0x100 - 0xA0),
        0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193,
    ];

    private readonly Dictionary<(bool Bold, int Size), Font> _fonts = [];

    public bool IsTrueType => files is not null;

    public Font Get(bool bold, int pixelSize)
    {
        if (files is null)
        {
            return Raylib.GetFontDefault();
        }

        pixelSize = Math.Clamp(pixelSize, 6, 400);
        if (!_fonts.TryGetValue((bold, pixelSize), out var font))
        {
            font = Raylib.LoadFontFromMemory(".ttf", bold ? files.Bold : files.Regular, pixelSize, Codepoints, Codepoints.Length);
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
            _fonts.Add((bold, pixelSize), font);
        }

        return font;
    }

    public void Dispose()
    {
        foreach (var font in _fonts.Values)
        {
            Raylib.UnloadFont(font);
        }

        _fonts.Clear();
    }
}
