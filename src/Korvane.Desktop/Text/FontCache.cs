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

    /// <summary>Empty pixels around each glyph in the atlas, so filtering never reads a neighbour (raylib's own choice).</summary>
    private const int GlyphPadding = 4;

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

            var font = Load(bold ? files.Bold : files.Regular, pixelSize);
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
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
    /// Rasterises the glyphs and packs them into an atlas as raylib's LoadFontFromMemory does, but keeps no image of
    /// each glyph beside the atlas (text is drawn from the atlas and measured from the glyphs' advances and rects;
    /// UnloadFont takes the images as empty) and uploads the atlas at one byte a pixel where it can.
    /// </summary>
    private static unsafe Font Load(byte[] file, int pixelSize)
    {
        GlyphInfo* glyphs;
        fixed (byte* data = file)
        fixed (int* codepoints = Codepoints)
        {
            glyphs = Raylib.LoadFontData(data, file.Length, pixelSize, codepoints, Codepoints.Length, FontType.Default);
        }

        if (glyphs == null)
        {
            return Raylib.GetFontDefault();
        }

        Rectangle* recs;
        var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, Codepoints.Length, pixelSize, GlyphPadding, 0);
        for (var i = 0; i < Codepoints.Length; i++)
        {
            Raylib.UnloadImage(glyphs[i].Image);
            glyphs[i].Image = default;
        }

        var texture = CoverageAtlas.Upload(atlas);
        Raylib.UnloadImage(atlas);
        return new Font
        {
            BaseSize = pixelSize,
            GlyphCount = Codepoints.Length,
            GlyphPadding = GlyphPadding,
            Texture = texture,
            Recs = recs,
            Glyphs = glyphs,
        };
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
