/*
 * Checks how CanvasViewport fits a 1280 x 720 canvas into a window and converts points both ways.
 * The smaller of the two axis ratios becomes the scale, and the space left over is split evenly
 * into bars, where a point has no canvas position.
 */
using System.Numerics;
using Korvane.Desktop.Rendering;

namespace Korvane.Desktop.Tests.Rendering;

public class CanvasViewportTests
{
    [Theory]
    [InlineData(1280, 720, 1, 0, 0)]
    [InlineData(1920, 1080, 1.5, 0, 0)]
    [InlineData(1280, 1024, 1, 0, 152)] // taller: bars above and below
    [InlineData(2960, 1440, 2, 200, 0)] // wider: bars left and right
    [InlineData(640, 360, 0.5, 0, 0)]
    public void TheCanvasIsScaledToFitAndCentred(int width, int height, float scale, float offsetX, float offsetY)
    {
        var viewport = CanvasViewport.Fit(width, height);

        Assert.Equal(scale, viewport.Scale, 4);
        Assert.Equal(new Vector2(offsetX, offsetY), viewport.Offset);
    }

    [Fact]
    public void WindowPixelsMapToCanvasUnitsAndBack()
    {
        // The scale is min(2960/1280, 1440/720) = 2, so the canvas is 2560 wide and each bar 200.
        // Window x 1480 thus maps to (1480 - 200) / 2 = 640.
        var viewport = CanvasViewport.Fit(2960, 1440);

        Assert.Equal(new Vector2(640, 360), viewport.ToCanvas(new Vector2(1480, 720)));
        Assert.Equal(new Vector2(1480, 720), viewport.ToWindow(new Vector2(640, 360)));
        Assert.Equal(new Vector2(1480, 720), Vector2.Transform(new Vector2(640, 360), viewport.CanvasToWindow));
    }

    /// <summary>
    /// The canvas covers window x from 200 to 2760, so 100 and 2900 both miss it.
    /// </summary>
    [Theory]
    [InlineData(100, 720)] // in the left bar
    [InlineData(2900, 10)] // in the right bar
    public void ThePointerInTheBarsIsOffTheCanvas(float x, float y) =>
        Assert.Null(CanvasViewport.Fit(2960, 1440).ToCanvas(new Vector2(x, y)));
}
