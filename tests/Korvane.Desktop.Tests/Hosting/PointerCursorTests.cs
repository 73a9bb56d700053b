using Korvane.Desktop.Hosting;
using Korvane.Engine;

namespace Korvane.Desktop.Tests.Hosting;

public class PointerCursorTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AButtonShowsTheHandWhileItTakesClicks(bool interactable)
    {
        var target = new ScreenObject("button");
        target.Add<Button>().Interactable = interactable;

        Assert.Equal(interactable ? CursorKind.Hand : CursorKind.Default, PointerCursor.For(target));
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
