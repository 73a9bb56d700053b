using Raylib_cs;

namespace Korvane.Desktop.Text;

/// <summary>
/// Raylib fonts rasterised at the pixel size they are drawn at (sharp text at any window size), made on first use.
/// Sizes are whole pixels; a resize or a scale animation asks for new ones, so the least recently used are let go
/// beyond <see cref="Capacity"/>.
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

    public const int Capacity = 32;

    private readonly Dictionary<(bool Bold, int Size), (Font Font, long LastUse)> _fonts = [];
    private long _uses;

    public bool IsTrueType => files is not null;

    public Font Get(bool bold, int pixelSize)
    {
        if (files is null)
        {
            return Raylib.GetFontDefault();
        }

        pixelSize = Math.Clamp(pixelSize, 6, 400);
        var key = (bold, pixelSize);
        if (!_fonts.TryGetValue(key, out var entry))
        {
            if (_fonts.Count >= Capacity)
            {
                Evict();
            }

            var font = Raylib.LoadFontFromMemory(".ttf", bold ? files.Bold : files.Regular, pixelSize, Codepoints, Codepoints.Length);
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
            ReleaseGlyphImages(font);
            entry = (font, 0);
        }

        _fonts[key] = (entry.Font, ++_uses);
        return entry.Font;
    }

    public int Count => _fonts.Count;

    public void Dispose()
    {
        Rlgl.DrawRenderBatchActive();
        foreach (var (font, _) in _fonts.Values)
        {
            Raylib.UnloadFont(font);
        }

        _fonts.Clear();
    }

    /// <summary>
    /// Raylib keeps each glyph's image in memory beside the atlas texture made from them; text is drawn from the atlas
    /// and measured from the glyphs' advances and rects, so the images are let go (UnloadFont takes them as empty).
    /// </summary>
    private static unsafe void ReleaseGlyphImages(Font font)
    {
        for (var i = 0; i < font.GlyphCount; i++)
        {
            Raylib.UnloadImage(font.Glyphs[i].Image);
            font.Glyphs[i].Image = default;
        }
    }

    /// <summary>Lets go of the least recently used half, after sending the draws that may still use them.</summary>
    private void Evict()
    {
        Rlgl.DrawRenderBatchActive();
        foreach (var (key, (font, _)) in _fonts.OrderBy(f => f.Value.LastUse).Take(Capacity / 2).ToList())
        {
            Raylib.UnloadFont(font);
            _fonts.Remove(key);
        }
    }
}
