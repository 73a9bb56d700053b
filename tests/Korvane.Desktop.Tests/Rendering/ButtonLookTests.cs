/*
 * Checks how ButtonLook turns a button's state into a colour and a vertical shift. Apply scales
 * the colour channels or greys them, Then combines an outer look with an inner one, and Of derives
 * the look from a Button.
 */
using Korvane.Desktop.Rendering;
using Korvane.Engine;

namespace Korvane.Desktop.Tests.Rendering;

public class ButtonLookTests
{
    private static readonly Color Green = Color.FromHex("#2EAD5B");

    [Fact]
    public void AtRestAButtonLooksAsDrawn() =>
        Assert.Equal(Green, ButtonLook.None.Apply(Green));

    /// <summary>
    /// Green is (46, 173, 91); times 1.1 it gives 50.6, 190.3 and 100.1, rounded to 51, 190 and
    /// 100.
    /// </summary>
    [Fact]
    public void HoverBrightensByTenPercent() =>
        Assert.Equal(new Color(51, 190, 100), new ButtonLook(1.1f, false, 0).Apply(Green));

    [Fact]
    public void APressDarkensByTenPercentAndShiftsTwoUnitsDown()
    {
        var pressed = new ButtonLook(0.9f, false, ButtonLook.PressShift);

        Assert.Equal(new Color(41, 156, 82), pressed.Apply(Green));
        Assert.Equal(2, pressed.ShiftY);
    }

    [Fact]
    public void ANonInteractableButtonIsGreyAndHalfOpaque()
    {
        var greyed = new ButtonLook(1, true, 0).Apply(Green);

        // The channels need only lie within 25 of each other, so a tinted grey passes. The alpha
        // of 127 is half of 255, rounded down.
        Assert.InRange(Math.Abs(greyed.R - greyed.G), 0, 25);
        Assert.InRange(Math.Abs(greyed.G - greyed.B), 0, 25);
        Assert.Equal(127, greyed.A);
    }

    /// <summary>
    /// 255 x 1.1 is 280.5, which must stop at 255 and not wrap round.
    /// </summary>
    [Fact]
    public void BrightChannelsStopAtWhite() =>
        Assert.Equal(Color.White, new ButtonLook(1.1f, false, 0).Apply(Color.White));

    [Fact]
    public void AButtonInsideAGreyedOneStaysGrey()
    {
        var combined = new ButtonLook(1, true, 0).Then(new ButtonLook(0.9f, false, 2));

        Assert.True(combined.Greyed);
        Assert.Equal(2, combined.ShiftY);
    }

    /// <summary>
    /// In the second row the button is both dimmed and not interactable: grey wins and the
    /// brightness stays 1, so the two effects do not add up.
    /// </summary>
    [Theory]
    [InlineData(true, true, 0.45f, false)]
    [InlineData(true, false, 1, true)]
    [InlineData(false, true, 1, false)]
    public void ADimmedButtonIsDrawnAt45PercentUnlessItTakesNoClicks(bool dimmed, bool interactable, float brightness, bool greyed)
    {
        var look = ButtonLook.Of(new Button { Dimmed = dimmed, Interactable = interactable });

        Assert.Equal((brightness, greyed), (look.Brightness, look.Greyed));
        Assert.Equal(new Color(21, 78, 41), new ButtonLook(ButtonLook.DimBrightness, false, 0).Apply(Green));
    }
}
