using System.Numerics;
using Korvane.Engine;
using Raylib_cs;
using Color = Korvane.Engine.Color;
using Rectangle = Raylib_cs.Rectangle;

namespace Korvane.Desktop.Rendering;

/// <summary>
/// Each picture rasterised once per size on screen and per look (tint, hover, press, grey) into a texture, so a
/// frame draws it as one textured quad however many shapes it has, and a turning wheel costs one quad. Shapes are
/// drawn at twice the size and filtered down, which smooths their edges without multisampling the whole window.
/// Textures are premultiplied; the least recently used go once they pass <see cref="BudgetBytes"/> (<see cref="Trim"/>).
/// </summary>
internal sealed class PictureCache(PicturePainter painter, long canvasBand = PictureCache.CanvasBandPixels) : IDisposable
{
    /// <summary>Texture memory the cache keeps at most (a screen's pictures at 1280 x 720 take a fraction of it).</summary>
    public const long BudgetBytes = 48L << 20;

    private const int Supersample = 2;
    private const float SoftDetail = 0.5f;
    private const int MaxSide = 4096;

    /// <summary>Pictures up to this many pixels on screen are drawn twice as large and filtered down.</summary>
    private const long MaxSmoothedPixels = 512 * 512;

    /// <summary>
    /// The double-size canvas is painted and halved a band of at most this many pixels at a time, so it takes at
    /// most 1 MiB, where a canvas for the whole of the largest smoothed picture would take 4.
    /// </summary>
    public const long CanvasBandPixels = 512 * 512;

    private readonly Dictionary<Key, Entry> _entries = [];
    private RenderTexture2D _scratch;
    private long _bytes;
    private long _uses;

    /// <summary>How many rasters were made so far (a test tells a cached draw from a fresh one by it).</summary>
    public int Rasterised { get; private set; }

    /// <summary>
    /// The picture's raster for a picture-to-window scale of (<paramref name="scaleX"/>, <paramref name="scaleY"/>)
    /// pixels per picture unit, painted through <paramref name="tint"/> and <paramref name="look"/>; with the box of
    /// picture coordinates it covers.
    /// </summary>
    public (Texture2D Texture, Rect Area) Get(Picture picture, float scaleX, float scaleY, Color tint, ButtonLook look)
    {
        var key = new Key(picture, picture.ShapeCount, Quantise(picture.Width * scaleX), Quantise(picture.Height * scaleY), tint, look.Brightness, look.Greyed);
        if (!_entries.TryGetValue(key, out var entry))
        {
            entry = Rasterise(picture, key, color => look.Apply(color.Multiply(tint)));
            _entries[key] = entry;
            _bytes += entry.Bytes;
            Rasterised++;
        }

        entry.LastUse = ++_uses;
        return (entry.Texture, entry.Area);
    }

    /// <summary>Lets every raster go: a new screen brings pictures of its own.</summary>
    public void Clear()
    {
        Rlgl.DrawRenderBatchActive();
        foreach (var entry in _entries.Values)
        {
            Raylib.UnloadTexture(entry.Texture);
        }

        _entries.Clear();
        _bytes = 0;
        ReleaseScratch();
    }

    /// <summary>The double-size canvas is needed only while new pictures are rasterised.</summary>
    public void ReleaseScratch()
    {
        if (_scratch.Id != 0)
        {
            Rlgl.DrawRenderBatchActive();
            Raylib.UnloadRenderTexture(_scratch);
            _scratch = default;
        }
    }

    public void Dispose() => Clear();

    // Sizes on screen to whole pixels, so a scale that wobbles in the last digits keeps its raster.
    private static int Quantise(float pixels) => Math.Clamp((int)MathF.Round(pixels), 1, MaxSide);

    private Entry Rasterise(Picture picture, Key key, Func<Color, Color> paint)
    {
        // A soft picture is rasterised at half its size on screen and stretched with bilinear filtering: a screen's
        // background drawn so takes a quarter of the memory and shows the same.
        var detail = picture.IsSoft ? SoftDetail : 1f;
        var sx = key.PixelWidth / picture.Width * detail;
        var sy = key.PixelHeight / picture.Height * detail;
        // Two pixels of room on every side for the edges' smoothing.
        var shapes = PictureBounds.Of(picture);
        var area = new Rect(shapes.X - (2 / sx), shapes.Y - (2 / sy), shapes.Width + (4 / sx), shapes.Height + (4 / sy));
        var width = Math.Clamp((int)MathF.Ceiling(area.Width * sx), 1, MaxSide);
        var height = Math.Clamp((int)MathF.Ceiling(area.Height * sy), 1, MaxSide);
        // A soft picture has no edge to smooth; a picture as large as a screen's background is a gradient and soft
        // glows too, and drawing it twice as large would cost four times its memory.
        var smoothed = !picture.IsSoft && (long)width * height <= MaxSmoothedPixels;

        var target = ColourTarget.Load(width, height);
        if (smoothed)
        {
            PaintSmoothed(target, picture, paint, area, width, height, MathF.Sqrt(sx * sy));
        }
        else
        {
            Paint(target, picture, paint, area, width, height, MathF.Sqrt(sx * sy));
        }

        Blending.Reset();
        // Only the colour is kept: the framebuffer and its depth buffer would double the memory for nothing.
        Rlgl.UnloadFramebuffer(target.Id);
        var texture = target.Texture;
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        return new Entry(texture, area, (long)width * height * 4);
    }

    /// <summary>Draws the picture's shapes, <paramref name="area"/> of its coordinates filling <paramref name="width"/> x <paramref name="height"/> pixels of the target.</summary>
    private void Paint(RenderTexture2D target, Picture picture, Func<Color, Color> paint, Rect area, int width, int height, float pixelScale)
    {
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginTextureMode(target);
        // Flat shapes have no back: a polygon shows whichever way its points wind (a fresh window culls one way).
        Rlgl.DisableBackfaceCulling();
        Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 0));
        Blending.Straight();
        Rlgl.PushMatrix();
        Rlgl.MultMatrixf(Matrix4x4.Transpose(new Matrix4x4(
            Matrix3x2.CreateTranslation(-area.X, -area.Y) * Matrix3x2.CreateScale(width / area.Width, height / area.Height))));
        painter.Draw(picture, paint, pixelScale);
        Rlgl.PopMatrix();
        Raylib.EndTextureMode();
    }

    /// <summary>
    /// Draws the picture twice as large, a band of rows of the double-size canvas at a time, and halves each band
    /// into its place in <paramref name="target"/>. A band is the whole picture drawn shifted by whole pixels, and
    /// an even number of rows, so the bands meet without a seam: each halved pixel averages a 2 x 2 block of its own.
    /// </summary>
    private void PaintSmoothed(RenderTexture2D target, Picture picture, Func<Color, Color> paint, Rect area, int width, int height, float pixelScale)
    {
        var (bigWidth, bigHeight) = (width * Supersample, height * Supersample);
        var rows = (int)Math.Clamp(canvasBand / bigWidth / Supersample * Supersample, Supersample, bigHeight);
        var scratch = Scratch(bigWidth, rows);
        // The bands are copied in, not blended, and together cover every pixel: the target needs no clearing first.
        for (var top = 0; top < bigHeight; top += rows)
        {
            var bandHeight = Math.Min(rows, bigHeight - top);
            var band = new Rect(area.X, area.Y + (top * area.Height / bigHeight), area.Width, bandHeight * area.Height / bigHeight);
            Paint(scratch, picture, paint, band, bigWidth, bandHeight, pixelScale * Supersample);
            Raylib.BeginTextureMode(target);
            Blending.Copy();
            // Halving with bilinear filtering averages each 2 x 2 block. A render texture lies upside down: the
            // drawn corner sits at the top of the scratch, read with a flipped source rect.
            var drawn = new Rectangle(0, scratch.Texture.Height - bandHeight, bigWidth, -bandHeight);
            var place = new Rectangle(0, top / Supersample, width, bandHeight / Supersample);
            Raylib.DrawTexturePro(scratch.Texture, drawn, place, Vector2.Zero, 0, Raylib_cs.Color.White);
            Raylib.EndTextureMode();
        }
    }

    private RenderTexture2D Scratch(int width, int height)
    {
        if (_scratch.Id != 0 && _scratch.Texture.Width >= width && _scratch.Texture.Height >= height)
        {
            return _scratch;
        }

        // Grown to hold the last band too, so pictures of one screen share it; but a wide band after a tall one would
        // make a canvas as wide as the first and as tall as the second, so past one band's pixels it is made to this
        // band's size.
        var newWidth = Math.Max(width, _scratch.Texture.Width);
        var newHeight = Math.Max(height, _scratch.Texture.Height);
        if ((long)newWidth * newHeight > Math.Max(canvasBand, (long)width * height))
        {
            (newWidth, newHeight) = (width, height);
        }

        if (_scratch.Id != 0)
        {
            Rlgl.DrawRenderBatchActive();
            Raylib.UnloadRenderTexture(_scratch);
        }

        _scratch = ColourTarget.Load(newWidth, newHeight);
        Raylib.SetTextureFilter(_scratch.Texture, TextureFilter.Bilinear);
        return _scratch;
    }

    /// <summary>
    /// After a frame: lets the least recently used rasters go while the cache is over its budget (never during a
    /// frame, whose draws may still need what it prepared).
    /// </summary>
    public void Trim()
    {
        if (_bytes <= BudgetBytes)
        {
            return;
        }

        Rlgl.DrawRenderBatchActive();
        foreach (var (key, entry) in _entries.OrderBy(e => e.Value.LastUse).ToList())
        {
            if (_bytes <= BudgetBytes * 3 / 4)
            {
                break;
            }

            Raylib.UnloadTexture(entry.Texture);
            _entries.Remove(key);
            _bytes -= entry.Bytes;
        }
    }

    private readonly record struct Key(Picture Picture, int ShapeCount, int PixelWidth, int PixelHeight, Color Tint, float Brightness, bool Greyed);

    private sealed class Entry(Texture2D texture, Rect area, long bytes)
    {
        public Texture2D Texture { get; } = texture;

        public Rect Area { get; } = area;

        public long Bytes { get; } = bytes;

        public long LastUse { get; set; }
    }
}
