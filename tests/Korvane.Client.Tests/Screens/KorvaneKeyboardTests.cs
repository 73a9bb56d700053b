using Korvane.Client.Layouts;
using Korvane.Engine;

namespace Korvane.Client.Tests.Screens;

/// <summary>Keyboard play: each key does what its control does, with the same sounds, and is refused when the control is.</summary>
public sealed class KorvaneKeyboardTests : IDisposable
{
    private readonly KorvaneGame _game = new(point: "1500");

    public KorvaneKeyboardTests()
    {
        _game.OpenBetting();
        _game.AnswerBalance("1500");
    }

    public void Dispose() => _game.Dispose();

    private HeadlessHost Host => _game.Host;

    [Theory]
    [InlineData(Key.F1, 2)]
    [InlineData(Key.F2, 5)]
    [InlineData(Key.F3, 10)]
    [InlineData(Key.F4, 50)]
    [InlineData(Key.F5, 100)]
    [InlineData(Key.F6, 500)]
    public void F1_to_F6_pick_the_chips_in_order(Key key, int value)
    {
        Host.PressKey(key);

        Assert.Equal(value, _game.Manager.selectedValue);
        Assert.True(Host.Find($"Chip{value}/glowImage")!.Active);
        Assert.Equal([8], _game.Effects);
    }

    [Fact]
    public void A_whole_board_by_keys_stakes_doubles_clears_repeats_and_submits()
    {
        Host.PressKey(Key.F3);
        Host.PressKey(Key.Digit4);
        Host.PressKey(Key.D);
        Assert.Equal("20", _game.Stake(4));

        Host.PressKey(Key.Backspace);
        Assert.Equal("", _game.Stake(4));
        Host.PressKey(Key.R);
        Assert.Equal("20", _game.Stake(4));

        Host.PressKey(Key.Enter);
        Assert.Equal("Please Wait For Bet Submit", _game.Status);
        Assert.Single(_game.Web.To("playGameNows"));
        Assert.Equal([8, 9, 0, 0], _game.Effects);
    }

    [Fact]
    public void Backspace_is_refused_while_clear_is_locked_in_the_last_seconds()
    {
        Host.PressKey(Key.Digit4);
        _game.Timer("4");

        Host.PressKey(Key.Backspace);

        Assert.Equal("2", _game.Stake(4));
    }

    [Fact]
    public void C_claims_and_Escape_closes_like_their_buttons()
    {
        Host.PressKey(Key.C);
        Assert.Equal("Wait For Draw Claim ..", _game.Status);
        Assert.Single(_game.Web.To("drawClaimAll/"));

        Host.PressKey(Key.Escape);
        Assert.Equal(11, _game.Effects[^1]);
        Host.StepSeconds(1.05);

        Assert.Equal(KorvaneScreens.Dashboard, Host.ActiveScreenName);
    }

    [Fact]
    public void Every_control_shows_its_key()
    {
        foreach (var (control, key) in new[]
        {
            ("btnInfo", "Bksp"), ("btnDouble", "D"), ("btnRepeat", "R"), ("btnBetOk", "Enter"), ("btnClaim", "C"), ("btnClose", "Esc"),
            ("Chip2", "F1"), ("Chip500", "F6"),
        })
        {
            Assert.Equal(key, Host.LabelText(control + "/keyHint"));
        }
    }
}
