using System.Numerics;
using Korvane.Desktop.Hosting;
using Korvane.Engine;

namespace Korvane.Desktop.Tests.Hosting;

public class PointerCursorTests
{
    [Fact]
    public void AnInteractableButtonShowsTheHand()
    {
        var (root, button, _) = Screen();

        Assert.Equal(CursorKind.Hand, PointerCursor.For(root, new Vector2(150, 130)));
        button.Interactable = false;
        Assert.Equal(CursorKind.Default, PointerCursor.For(root, new Vector2(150, 130)));
    }

    [Fact]
    public void AFieldShowsTheTextBeam()
    {
        var (root, _, _) = Screen();

        Assert.Equal(CursorKind.Text, PointerCursor.For(root, new Vector2(150, 330)));
    }

    [Fact]
    public void APopupVeilOverTheButtonTakesThePointer()
    {
        var (root, _, veil) = Screen();

        veil.Active = true;

        Assert.Equal(CursorKind.Default, PointerCursor.For(root, new Vector2(150, 130)));
    }

    [Fact]
    public void NothingUnderThePointerOrNoPointerShowsTheArrow()
    {
        var (root, _, _) = Screen();

        Assert.Equal(CursorKind.Default, PointerCursor.For(root, new Vector2(900, 600)));
        Assert.Equal(CursorKind.Default, PointerCursor.For(root, null));
    }

    private static (ScreenObject Root, Button Button, ScreenObject Veil) Screen()
    {
        var root = new ScreenObject("root", new Rect(0, 0, 1280, 720));
        var button = root.AddChild("button", new Rect(100, 100, 200, 60)).Add<Button>();
        root.AddChild("field", new Rect(100, 300, 200, 60)).Add<InputField>();
        var veil = root.AddChild("veil", new Rect(0, 0, 1280, 720));
        veil.BlocksPointer = true;
        veil.Active = false;
        return (root, button, veil);
    }
}
