using Korvane.Desktop.Hosting;
using Korvane.Desktop.Rendering;

namespace Korvane.Desktop.Tests.Hosting;

public class WindowFitTests
{
    [Theory]
    [InlineData(0, 0, 1280, 720, 0, 0, 1280, 720)]
    [InlineData(0, 0, 1920, 1080, 320, 180, 1280, 720)]
    [InlineData(0, 0, 1366, 768, 43, 24, 1280, 720)]
    [InlineData(0, 0, 1280, 800, 0, 40, 1280, 720)]
    [InlineData(0, 0, 1024, 768, 56, 127, 912, 513)]
    [InlineData(0, 0, 1280, 680, 96, 34, 1088, 612)]
    [InlineData(0, 0, 1152, 864, 64, 144, 1024, 576)]
    [InlineData(0, 0, 800, 600, 40, 97, 720, 405)]
    [InlineData(1920, 0, 1024, 768, 1976, 127, 912, 513)]
    [InlineData(-1024, 40, 1024, 728, -968, 147, 912, 513)]
    public void The_first_window_keeps_1280_x_720_where_the_area_holds_it_else_the_largest_16_9_within_90_percent_centred(
        int areaX, int areaY, int areaWidth, int areaHeight, int x, int y, int width, int height)
    {
        var area = new PixelRect(areaX, areaY, areaWidth, areaHeight);

        var window = WindowFit.Start(area);

        Assert.Equal(new PixelRect(x, y, width, height), window);
        if (areaWidth < 1280 || areaHeight < 720)
        {
            Assert.True(width <= 0.9 * areaWidth && height <= 0.9 * areaHeight);
            Assert.Equal(16 * height, 9 * width);
            Assert.True(width + 16 > 0.9 * areaWidth || height + 9 > 0.9 * areaHeight, "one more step of 16 x 9 would still fit");
        }
    }
}
