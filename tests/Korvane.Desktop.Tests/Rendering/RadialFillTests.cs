using System.Numerics;
using Korvane.Desktop.Rendering;

namespace Korvane.Desktop.Tests.Rendering;

public class RadialFillTests
{
    [Fact]
    public void AQuarterOfASquareRunsFromTheTopToTheRightThroughTheCorner()
    {
        var fan = RadialFill.Fan(100, 100, 0.25f);

        AssertPoints([new(50, 50), new(50, 0), new(100, 0), new(100, 50)], fan);
    }

    [Fact]
    public void AWideRectIsCutAtItsOwnEdges()
    {
        var fan = RadialFill.Fan(200, 100, 0.5f);

        AssertPoints([new(100, 50), new(100, 0), new(200, 0), new(200, 100), new(100, 100)], fan);
    }

    [Fact]
    public void AFullTurnPassesEveryCorner() =>
        Assert.Equal(1 + 1 + 4 + 1, RadialFill.Fan(100, 60, 1).Count);

    private static void AssertPoints(Vector2[] expected, List<Vector2> actual)
    {
        Assert.Equal(expected.Length, actual.Count);
        for (var i = 0; i < expected.Length; i++)
        {
            Assert.True(Vector2.Distance(expected[i], actual[i]) < 0.01f, $"point {i}: expected {expected[i]}, got {actual[i]}");
        }
    }
}
