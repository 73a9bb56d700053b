using Korvane.Engine;

namespace Korvane.Client.Tests.Screens;

/// <summary>A win as the player sees it: the drawn number's tile and history box light up under a banner for about 3 s.</summary>
public sealed class KorvaneWinMomentTests : IDisposable
{
    private readonly KorvaneGame _game = new(point: "1500");

    public void Dispose() => _game.Dispose();

    private HeadlessHost Host => _game.Host;

    private bool Banner => Host.Find("winBanner")!.Active;

    private bool TileLit(int n) => Host.Find($"Number{n}/winGlow")!.Active;

    private bool BoxLit(int k) => Host.Find("resultHolders")!.Children[k].Find("winGlow")!.Active;

    /// <summary>Opens the screen with <paramref name="shown"/> as the winnings, then spins to 3 and answers the history.</summary>
    private void DrawThree(string shown)
    {
        _game.Answer("getResults/", KorvaneGame.Results(("8", "")));
        _game.Answer("checkWin/", KorvaneGame.Code(shown));
        _game.GameResult("3");
        Host.StepSeconds(5.1);
        _game.Answer("getResults/", KorvaneGame.Results(("3", ""), ("8", "")));
    }

    [Fact]
    public void A_win_lights_the_drawn_tile_and_its_history_box_under_a_banner_that_pulses_and_goes_after_3_s()
    {
        DrawThree("0");
        Assert.False(Banner);

        _game.Answer("checkWin/", KorvaneGame.Code("1800"));

        Assert.True(Banner);
        Assert.Equal("You won 1800", Host.LabelText("winBannerText"));
        Assert.Equal("1800", _game.Win);
        Assert.True(TileLit(3));
        Assert.True(BoxLit(0));
        Assert.False(BoxLit(1));
        Assert.All(new[] { 0, 1, 2, 4, 5, 6, 7, 8, 9 }, n => Assert.False(TileLit(n)));

        Host.StepSeconds(0.5);
        Assert.False(TileLit(3));
        Host.StepSeconds(0.3);
        Assert.True(TileLit(3));
        Host.StepSeconds(1.5);
        Assert.True(Banner);
        Assert.True(TileLit(3) && BoxLit(0));

        Host.StepSeconds(1);
        Assert.False(Banner);
        Assert.False(TileLit(3));
        Assert.False(BoxLit(0));
    }

    [Theory]
    [InlineData("900", "2700", "You won 1800")]
    [InlineData("", "250", "You won 250")]
    [InlineData("Win!", "250", "You won 250")]
    [InlineData("1800", "1800", null)]
    [InlineData("1800", "0", null)]
    [InlineData("0", "0", null)]
    [InlineData("0", "-50", null)]
    [InlineData("0", "a lot", null)]
    public void The_banner_says_what_the_draw_added_to_the_winnings_and_shows_only_when_it_added(string shown, string reported, string? banner)
    {
        DrawThree(shown);

        _game.Answer("checkWin/", KorvaneGame.Code(reported));

        Assert.Equal(banner is not null, Banner);
        Assert.Equal(banner is not null, TileLit(3));
        if (banner is not null)
        {
            Assert.Equal(banner, Host.LabelText("winBannerText"));
        }
    }

    [Fact]
    public void Winnings_reported_when_the_screen_opens_are_no_win_of_a_draw_seen_here()
    {
        _game.Answer("getResults/", KorvaneGame.Results(("3", "")));

        _game.Answer("checkWin/", KorvaneGame.Code("1800"));

        Assert.Equal("1800", _game.Win);
        Assert.False(Banner);
    }

    [Fact]
    public void The_next_result_takes_the_banner_and_the_lights_down()
    {
        DrawThree("0");
        _game.Answer("checkWin/", KorvaneGame.Code("1800"));

        _game.GameResult("5", slot: "S-0918");

        Assert.False(Banner);
        Assert.False(TileLit(3));
        Assert.False(BoxLit(0));
    }
}
