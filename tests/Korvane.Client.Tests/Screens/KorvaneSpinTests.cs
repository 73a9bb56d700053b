using Korvane.Client.Layouts;
using Korvane.Engine;

namespace Korvane.Client.Tests.Screens;

/// <summary>The wheel's spin to the drawn number, its pictures and sounds, and the history row.</summary>
public sealed class KorvaneSpinTests : IDisposable
{
    private readonly KorvaneGame _game = new(point: "1500");

    public void Dispose() => _game.Dispose();

    private HeadlessHost Host => _game.Host;

    private ScreenObject Wheel => Host.Find("SpinObj")!;

    [Fact]
    public void A_result_spins_the_wheel_from_where_it_stands_along_the_curve_frame_by_frame_and_rests_on_the_number()
    {
        _game.Answer("getResults/", "[]");
        Wheel.RotationZ = 72;
        var curve = KorvaneLayout.EaseOut();

        _game.GameResult("3");
        Assert.Contains("Want Angle:- -1764", _game.App.LogMessages);
        Assert.True(Host.Find("gameSpinAnimationImage")!.Active);
        Assert.False(Host.Find("gameSpinBonusImage")!.Active);

        var elapsed = 0.0;
        for (var frame = 0; frame < 3; frame++)
        {
            Host.StepFrame(0.25);
            elapsed += 0.25;
            Assert.Equal(72 + (-1764 * curve.Evaluate((float)elapsed / 5)), Wheel.RotationZ, 3);
        }

        // An uneven last frame overshoots the five seconds; the curve is held at 1 there.
        Host.StepFrame(4.4);

        Assert.Equal(-1692, Wheel.RotationZ, 3);
        Assert.False(Host.Find("gameSpinAnimationImage")!.Active);
        Assert.False(Host.Find("spinWheelAnimation")!.Active);
        Assert.True(Host.Find("gameSpinBonusImage")!.Active);
        Assert.Equal([3, 10], _game.Effects);
        Assert.Equal(2, _game.Web.To("getResults/").Count);
    }

    [Theory]
    [InlineData(0, -1692)]
    [InlineData(1, -1728)]
    [InlineData(3, -1800)]
    [InlineData(5, -1872)]
    [InlineData(9, -2016)]
    public void From_every_rest_angle_a_spin_makes_its_whole_turns_to_the_drawn_number(int rest, int travel)
    {
        _game.Answer("getResults/", KorvaneGame.Results((rest.ToString(System.Globalization.CultureInfo.InvariantCulture), "")));
        _game.GameResult("3");
        Host.StepSeconds(5.1);
        _game.GameResult("3");

        var wants = _game.App.LogMessages.Where(m => m.StartsWith("Want Angle:- ", StringComparison.Ordinal)).ToList();
        Assert.Equal(["Want Angle:- " + travel.ToString(System.Globalization.CultureInfo.InvariantCulture), "Want Angle:- -1800"], wants);
    }

    [Theory]
    [InlineData(-1692, "108")]
    [InlineData(-1800, "0")]
    [InlineData(720, "0")]
    [InlineData(-36, "324")]
    [InlineData(396, "36")]
    [InlineData(359.5f, "359.5")]
    public void The_start_angle_is_where_the_wheel_points_whatever_the_rotation_holds(float rotation, string start)
    {
        Wheel.RotationZ = rotation;

        _game.GameResult("3");

        Assert.Contains("Start Angle:- " + start, _game.App.LogMessages);
        Host.StepSeconds(5.1);
        Assert.Equal(108 - 1800, Wheel.RotationZ, 3);
    }

    [Theory]
    [InlineData("0", "Clover|Star")]
    [InlineData("2", "Bonus2X")]
    [InlineData("4", "Bonus4X")]
    [InlineData("3", "Clover|Star")]
    public void The_bonus_picture_follows_the_multiplier_and_the_last_no_bonus_picture_is_never_drawn(string ex, string pictures)
    {
        var seen = new HashSet<string>();
        for (var draw = 0; draw < 12; draw++)
        {
            _game.GameResult("5", ex);
            Host.StepSeconds(5.1);
            seen.Add(Host.Get<Image>("gameSpinBonusImage").Picture!.Name);
        }

        Assert.Equal(pictures.Split('|').Order(), seen.Order());
    }

    [Fact]
    public void A_drawn_number_bet_on_plays_the_win_sound_right_after_the_stop_chime()
    {
        _game.Manager.addInPlayedList("7");
        _game.Manager.addInPlayedList("2");

        _game.GameResult("7");
        Host.StepSeconds(5.1);
        _game.GameResult("8", slot: "S-0918");
        Host.StepSeconds(5.1);

        Assert.Equal([3, 10, 4, 3, 10], _game.Effects);
    }

    // The next draw opens while the wheel still turns to the last one's number: the win sound is the shown draw's.
    [Theory]
    [InlineData(false, new[] { 3, 10, 4 })] // bet on 3 in the draw that drew 3
    [InlineData(true, new[] { 3, 10 })] // bet on 3 in the next draw, during the spin of the 3
    public void The_win_sound_is_for_the_bets_of_the_draw_the_wheel_shows(bool inTheNextDraw, int[] sounds)
    {
        _game.Answer("getResults/", "[]");
        _game.OpenBetting();
        if (!inTheNextDraw)
        {
            BetOnThree();
        }

        _game.GameResult("3");
        _game.GameStart("S-0918");
        _game.Timer("59", slot: "S-0918");
        if (inTheNextDraw)
        {
            BetOnThree();
        }

        Host.StepSeconds(5.1);

        Assert.Equal(sounds, _game.Effects.Where(e => e is Effect.SpinStart or Effect.SpinStop or Effect.Win));
    }

    [Fact]
    public void The_history_refresh_asks_for_the_win_check_before_it_rebuilds_the_row()
    {
        _game.Answer("getResults/", KorvaneGame.Results(("1", "")));
        _game.Answer("checkWin/", KorvaneGame.Code("0"));
        _game.GameResult("7");
        Host.StepSeconds(5.1);
        var rowAtWinCheck = new List<string>();
        _game.Web.Posted = post =>
        {
            if (post.Endpoint == "checkWin/")
            {
                rowAtWinCheck.AddRange(Host.Find("resultHolders")!.Children.Select(box => box.Get<KorvaneResBox>()!.resText.Text));
            }
        };

        _game.Answer("getResults/", KorvaneGame.Results(("7", ""), ("1", "")));

        Assert.Equal(["1"], rowAtWinCheck);
        Assert.Equal(["7", "1"], Host.Find("resultHolders")!.Children.Select(box => box.Get<KorvaneResBox>()!.resText.Text));
    }

    private void BetOnThree()
    {
        Host.Click("Number3");
        Host.Click("btnBetOk");
        _game.Answer("playGameNows", KorvaneGame.Code("success"));
    }

    [Fact]
    public void A_spin_of_no_length_ends_at_once_without_turning_the_wheel()
    {
        _game.Manager.timeRotate = 0;
        Wheel.RotationZ = 36;

        _game.GameResult("4");

        Assert.Equal(36, Wheel.RotationZ);
        Assert.Equal([3, 10], _game.Effects);
    }

    [Fact]
    public void A_result_that_is_no_integer_is_dropped()
    {
        _game.GameResult("seven");

        Host.StepSeconds(6);

        Assert.Empty(_game.Effects);
        Assert.Equal(0, Wheel.RotationZ);
    }

    [Fact]
    public void The_history_shows_the_first_ten_results_turns_the_wheel_once_per_visit_and_releases_clear()
    {
        _game.Timer("4");
        var fifteen = Enumerable.Range(0, 15).Select(i => ((i % 10).ToString(System.Globalization.CultureInfo.InvariantCulture), i switch
        {
            0 => "",
            1 => "2",
            2 => "0",
            _ => "4",
        })).ToArray();

        _game.Answer("getResults/", KorvaneGame.Results(fifteen));

        var boxes = Host.Find("resultHolders")!.Children;
        Assert.Equal(10, boxes.Count);
        Assert.Equal(["0", "1", "2", "3"], boxes.Take(4).Select(b => b.Get<KorvaneResBox>()!.resText.Text));
        Assert.Equal(["1x", "2x", "0x", "4x"], boxes.Take(4).Select(b => b.Get<KorvaneResBox>()!.rexEx.Text));
        Assert.Equal(0, Wheel.RotationZ);
        Assert.True(Host.Get<Button>("btnInfo").Interactable);
        Assert.Single(_game.Web.To("checkWin/"));

        _game.GameResult("6");
        Host.StepSeconds(5.1);
        Wheel.RotationZ = 100;
        _game.Answer("getResults/", KorvaneGame.Results(("6", "2"), ("0", "")));

        Assert.Equal(100, Wheel.RotationZ);
        Assert.Equal(["6", "0"], Host.Find("resultHolders")!.Children.Select(b => b.Get<KorvaneResBox>()!.resText.Text));
    }

    [Fact]
    public void The_first_history_reply_turns_the_wheel_to_the_laid_out_angle_of_the_newest_result()
    {
        _game.Answer("getResults/", KorvaneGame.Results(("7", "")));

        Assert.Equal(252, Wheel.RotationZ);
    }

    [Theory]
    [InlineData(false, "[]")]
    [InlineData(true, "")]
    [InlineData(false, "not json")]
    [InlineData(false, """[{"result_no":"x","ex":""}]""")]
    public void However_the_history_refresh_ends_it_releases_clear(bool fails, string reply)
    {
        _game.Timer("4");

        if (fails)
        {
            _game.Fail("getResults/", "timed out");
        }
        else
        {
            _game.Answer("getResults/", reply);
        }

        Assert.True(Host.Get<Button>("btnInfo").Interactable);
        Assert.Empty(Host.Find("resultHolders")!.Children);
    }
}
