using Korvane.Desktop.Hosting;
using Korvane.Engine;

namespace Korvane.Desktop.Tests.Hosting;

public class PointerCursorTests
{
    [Theory]
    [InlineData(true, CursorKind.Hand)]
    [InlineData(false, CursorKind.Default)]
    public void AButtonShowsTheHandWhileItTakesClicks(bool interactable, CursorKind expected)
    {
        var target = new ScreenObject("button");
        target.Add<Button>().Interactable = interactable;

        Assert.Equal(expected, PointerCursor.For(target));
    }

    [Fact]
    public void AFieldShowsTheTextBeam()
    {
        var target = new ScreenObject("field");
        target.Add<InputField>();

        Assert.Equal(CursorKind.Text, PointerCursor.For(target));
    }

    [Fact]
    public void AnyOtherClickTargetShowsTheHand()
    {
        var target = new ScreenObject("chip");
        target.Add<ClickTarget>();

        Assert.Equal(CursorKind.Hand, PointerCursor.For(target));
    }

    [Fact]
    public void APopupVeilOrNothingShowsTheArrow()
    {
        Assert.Equal(CursorKind.Default, PointerCursor.For(new ScreenObject("veil") { BlocksPointer = true }));
        Assert.Equal(CursorKind.Default, PointerCursor.For(null));
    }

    private sealed class ClickTarget : Component, IPointerClickHandler
    {
        public void OnPointerClick(PointerButton button)
        {
        }
    }
}
