/*
 * Checks that FontCache stays within its capacity while more fonts are requested than it can hold,
 * and that the latest font is still usable.
 */
using Korvane.Desktop.Text;
using Microsoft.Extensions.Logging.Abstractions;
using Raylib_cs;

namespace Korvane.Desktop.Tests.Rendering;

[Collection(NativeEnvironmentCollection.Name)]
public class FontCacheTests(RenderWindow window)
{
    [RenderFact]
    public void ManySizesKeepOnlyTheRecentFontsAndEachStillDraws()
    {
        var (count, valid) = window.Run(() =>
        {
            using var fonts = new FontCache(FontFiles.Find(NullLogger.Instance));
            var last = default(Font);
            // Asks for twice the capacity, each size once, so fonts must be evicted on the way.
            for (var size = 10; size < 10 + (FontCache.Capacity * 2); size++)
            {
                last = fonts.Get(bold: size % 2 == 0, size);
            }

            // Measured inside the callback, because the fonts are disposed when it returns.
            return (fonts.Count, Raylib.IsFontValid(last) && Raylib.MeasureTextEx(last, "Korvane", 20, 0).X > 0);
        });

        Assert.InRange(count, 1, FontCache.Capacity);
        Assert.True(valid);
    }
}
