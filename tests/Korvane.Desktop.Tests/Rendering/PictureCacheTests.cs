/*
 * Compares two rasters of one picture, one smoothed whole and one in bands, to show that the band
 * size does not affect the result. Raster builds a new PictureCache for each, so neither can reuse
 * the other's texture, and reads the pixels back for comparison.
 */
using System.Numerics;
using Korvane.Desktop.Rendering;
using Korvane.Desktop.Text;
using Korvane.Engine;
using Raylib_cs;
using Color = Korvane.Engine.Color;

namespace Korvane.Desktop.Tests.Rendering;

[Collection(NativeEnvironmentCollection.Name)]
public class PictureCacheTests(RenderWindow window)
{
    [RenderFact]
    public void A_picture_smoothed_a_band_at_a_time_is_the_picture_smoothed_whole()
    {
        // 400 x 300 on screen: an 800 x 600 canvas, in bands of 90 rows, the last a part band. Edges, a line and a
        // ring cross the bands' borders; a band in the wrong place, the wrong way up, or seamed shows in the pixels.
        var picture = new Picture("Tiles", 400, 300)
            .Rect(new Rect(10, 10, 380, 280), new Color(40, 60, 200), 24)
            .Circle(new Vector2(200, 150), 97, new Color(230, 180, 40, 200))
            .Ring(new Vector2(130, 90), 30, 47, new Color(250, 250, 250))
            .Line(new Vector2(0, 300), new Vector2(400, 0), 3, new Color(20, 220, 90));

        // The canvas has 480,000 pixels. A limit of 2^30 takes it in one band, while 72,000 makes
        // six bands of 90 rows and one of 60.
        var (whole, tiled) = window.Run(() => (Raster(picture, canvasBand: 1L << 30), Raster(picture, canvasBand: 800 * 90)));

        Assert.Equal((whole.Width, whole.Height), (tiled.Width, tiled.Height));
        // Takes the largest difference in any channel, alpha included. Zip stops at the shorter
        // list, so the sizes have to be compared first.
        var worst = whole.Pixels.Zip(tiled.Pixels, (a, b) => Math.Max(Math.Max(Math.Abs(a.R - b.R), Math.Abs(a.G - b.G)), Math.Max(Math.Abs(a.B - b.B), Math.Abs(a.A - b.A)))).Max();
        Assert.True(worst <= 1, $"A pixel differs by {worst} levels.");
        // This point lies on the rectangle alone, left of the circle, so its colour is known. It
        // rules out two rasters that agree because both are blank.
        Assert.Equal(new Raylib_cs.Color(40, 60, 200, 255), whole.At(30, whole.Height / 2));
    }

    private static RenderWindow.Picture Raster(Picture picture, long canvasBand)
    {
        // The picture contains no text, so the cache needs no font files.
        using var fonts = new FontCache(null);
        using var cache = new PictureCache(new PicturePainter(new TextPainter(fonts)), canvasBand);
        var (texture, _) = cache.Get(picture, 1, 1, Color.White, ButtonLook.None);
        var image = Raylib.LoadImageFromTexture(texture);
        try
        {
            return new RenderWindow.Picture(image.Width, image.Height, Enumerable.Range(0, image.Width * image.Height)
                .Select(i => Raylib.GetImageColor(image, i % image.Width, i / image.Width)).ToArray());
        }
        finally
        {
            // The image is unmanaged memory and is freed even if reading fails; the pixels are in
            // a managed array by then. The texture is not unloaded here, as it came from the
            // cache.
            Raylib.UnloadImage(image);
        }
    }
}
