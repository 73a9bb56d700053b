using System.Globalization;
using Korvane.Engine;

namespace Korvane.Client.Tests.Screens;

/// <summary>
/// The game screen against a broken or hostile server: results the wheel does not hold, results in a storm,
/// balances that would wrap, long histories, long texts, odd countdowns and storms of announcements. Each case says
/// what the screen shows and what goes on the wire; beside each, the near miss that must still work.
/// </summary>
public sealed class KorvaneHostileServerTests : IDisposable
{
    private const double SpinSeconds = 5;

    private static readonly string Long = new('W', 1000);

    private readonly KorvaneGame _game = new(point: "1500");

    public void Dispose() => _game.Dispose();

    private HeadlessHost Host => _game.Host;

    private ScreenObject Wheel => Host.Find("SpinObj")!;

    private float WheelAngle => ((Wheel.RotationZ % 360) + 360) % 360;

    private int Posts(string endpoint) => _game.Web.To(endpoint).Count;

    private IReadOnlyList<string> Boxes => [.. Host.Find("resultHolders")!.Children.Select(b => b.Get<KorvaneResBox>()!.resText.Text)];

    [Theory]
    [InlineData("12")]
    [InlineData("10")]
    [InlineData("-1")]
    [InlineData("+3")]
    [InlineData(" 3")]
    [InlineData("3.0")]
    [InlineData("2147483647")]
    [InlineData("99999999999")]
    public void A_result_the_wheel_does_not_hold_is_dropped_and_the_next_result_rests_on_its_number(string resultNo)
    {
        _game.Answer("getResults/", "[]");

        _game.GameResult(resultNo);
        Host.StepSeconds(SpinSeconds + 1);

        Assert.Empty(_game.Effects);
        Assert.Equal(0, Wheel.RotationZ);
        Assert.Equal(1, Posts("getResults/"));

        _game.GameResult("3");
        Host.StepSeconds(SpinSeconds + 1);

        Assert.Equal(108, WheelAngle, 3);
        Assert.Equal([3, 10], _game.Effects);
    }

    [Theory]
    [InlineData("0", 0)]
    [InlineData("9", 9)]
    [InlineData("09", 9)]
    public void A_result_at_either_end_of_the_wheel_or_with_a_leading_zero_still_spins_to_its_number(string resultNo, int number)
    {
        _game.GameResult(resultNo);
        Host.StepSeconds(SpinSeconds + 1);

        Assert.Equal(number, _game.Manager.predNum);
        Assert.Equal((number * 36) - 1800, Wheel.RotationZ, 3);
        Assert.Equal([3, 10], _game.Effects);
    }

    [Fact]
    public void A_result_during_a_spin_replaces_it_and_the_wheel_eases_on_to_the_new_number_with_one_history_refresh()
    {
        _game.Answer("getResults/", "[]");
        _game.Answer("checkWin/", KorvaneGame.Code("0"));

        _game.GameResult("2");
        Host.StepSeconds(2);
        var between = Wheel.RotationZ;
        _game.GameResult("7", slot: "S-0918");

        Assert.Equal(between, Wheel.RotationZ);
        Host.StepSeconds(SpinSeconds - 0.5);
        Assert.Equal(1, Posts("getResults/"));
        Host.StepSeconds(1);

        Assert.Equal(252, WheelAngle, 3);
        Assert.Equal(7, _game.Manager.predNum);
        Assert.Equal([3, 3, 10], _game.Effects);
        Assert.Equal(2, Posts("getResults/"));
        Host.StepSeconds(SpinSeconds);
        Assert.Equal(2, Posts("getResults/"));
    }

    [Fact]
    public void A_result_in_the_last_frame_of_a_spin_still_ends_on_the_new_number_after_one_refresh()
    {
        _game.Answer("getResults/", "[]");
        _game.Answer("checkWin/", KorvaneGame.Code("0"));
        _game.GameResult("4");
        Host.StepSeconds(SpinSeconds - HeadlessHost.FrameSeconds);
        Assert.Equal(1, Posts("getResults/"));

        _game.GameResult("6", slot: "S-0918");
        Host.StepFrame();
        Host.StepSeconds(SpinSeconds + 1);

        Assert.Equal(216, WheelAngle, 3);
        Assert.Equal(2, Posts("getResults/"));
    }

    [Fact]
    public void A_storm_of_results_makes_one_spin_and_one_history_refresh_win_check_and_balance_refresh()
    {
        _game.Answer("getResults/", "[]");
        _game.Answer("checkWin/", KorvaneGame.Code("0"));
        _game.AnswerBalance("1500");
        var before = _game.Web.Posts.Count;

        for (var i = 0; i < 500; i++)
        {
            _game.GameResult((i % 10).ToString(CultureInfo.InvariantCulture), slot: "S-" + i.ToString(CultureInfo.InvariantCulture));
        }

        Host.StepSeconds(SpinSeconds + 1);
        Assert.Equal(9 * 36, WheelAngle, 3);
        _game.Answer("getResults/", KorvaneGame.Results(("9", "")));
        _game.Answer("checkWin/", KorvaneGame.Code("0"));
        _game.AnswerBalance("1500");

        Assert.Equal(["getResults/", "checkWin/", "getUserByUserid/"], _game.Web.Posts.Skip(before).Select(p => p.Endpoint));
        Assert.Equal(["9"], Boxes);
    }

    [Theory]
    [InlineData("-2147483648", "0")]
    [InlineData("-1", "0")]
    [InlineData("9", "0")]
    [InlineData("10", "0")]
    [InlineData("11", "1")]
    [InlineData("12", "2")]
    [InlineData("2147483647", "2147483637")]
    public void A_balance_below_the_stakes_on_the_board_shows_0_and_takes_no_stake_until_a_figure_covers_them(string figure, string shown)
    {
        _game.AnswerBalance("1500");
        _game.OpenBetting();
        _game.PickChip(10);
        Host.Click("Number3");
        _game.AnswerBalance(figure);

        Assert.Equal(shown, _game.Balance);
        _game.PickChip(2);
        Host.Click("Number5");
        var took = int.Parse(shown, CultureInfo.InvariantCulture) >= 2;
        Assert.Equal(took ? "2" : "", _game.Stake(5));
        if (!took)
        {
            Assert.Equal("Insufficient Balance", _game.Status);
        }

        // Taking a stake back never shows more than the service's figure less what stays on the board.
        _game.PickChip(10);
        Host.RightClick("Number3");
        var left = Math.Max(0, long.Parse(figure, CultureInfo.InvariantCulture) - (took ? 2 : 0));
        Assert.Equal(left.ToString(CultureInfo.InvariantCulture), _game.Balance);

        // A figure that covers the board takes stakes again, and a bet sends what the board holds.
        _game.Manager.sgetUserInfo();
        _game.AnswerBalance("1500");
        Host.Click("Number5");
        Host.Click("btnBetOk");
        var playData = _game.Pending("playGameNows").Fields.Single(f => f.Name == "playData").Value;
        Assert.Equal(["5"], _game.Manager.playedGameList.Select(r => r.pred_game));
        Assert.Contains("\"pred_game\":\"5\",\"point\":\"" + (took ? "12" : "10") + "\"", playData, StringComparison.Ordinal);
        Assert.Equal(took ? "1488" : "1490", _game.Balance);
    }

    [Fact]
    public void A_history_of_a_thousand_records_fills_the_row_with_its_first_ten_and_the_win_check_follows()
    {
        var thousand = Enumerable.Range(0, 1000).Select(i => ((i % 10).ToString(CultureInfo.InvariantCulture), i % 3 == 0 ? "2" : "")).ToArray();
        var reply = KorvaneGame.Results(thousand);
        Assert.True(reply.Length > RecordJson.MaxTextLength);
        _game.AnswerBalance("1500");

        _game.Answer("getResults/", reply);

        Assert.Equal(["0", "1", "2", "3", "4", "5", "6", "7", "8", "9"], Boxes);
        Assert.Equal(0, Wheel.RotationZ);
        _game.Answer("checkWin/", KorvaneGame.Code("250"));
        Assert.Equal("250", _game.Win);
        Assert.Equal(2, Posts("getUserByUserid/"));
    }

    [Theory]
    [InlineData(10, 10)]
    [InlineData(11, 10)]
    [InlineData(9, 9)]
    [InlineData(0, 0)]
    public void Exactly_ten_records_or_fewer_fill_as_many_boxes(int records, int boxes)
    {
        var history = Enumerable.Range(0, records).Select(i => (((i + 1) % 10).ToString(CultureInfo.InvariantCulture), "")).ToArray();

        _game.Answer("getResults/", KorvaneGame.Results(history));

        Assert.Equal(boxes, Boxes.Count);
        Assert.Single(_game.Web.To("checkWin/"));
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("[{\"result_no\":\"1\"},")]
    [InlineData("[] trailing")]
    [InlineData("{\"result_no\":\"1\"}")]
    public void A_history_reply_that_cannot_be_read_leaves_the_row_and_still_checks_the_win(string reply)
    {
        _game.Answer("getResults/", KorvaneGame.Results(("4", "")));
        _game.Answer("checkWin/", KorvaneGame.Code("0"));
        _game.GameResult("5");
        Host.StepSeconds(SpinSeconds + 1);

        _game.Answer("getResults/", reply);

        Assert.Equal(["4"], Boxes);
        Assert.Equal(2, Posts("checkWin/"));
    }

    [Fact]
    public void Texts_of_a_thousand_characters_reach_their_labels_whole_and_the_wire_unchanged()
    {
        _game.Raise("Timer", KorvaneGame.Announcement("45", "Korvane", Long));
        _game.Answer("getResults/", KorvaneGame.Results(("3", ""), (Long, Long)));
        _game.Answer("checkWin/", KorvaneGame.Code(Long));

        // The labels keep the whole text; the window shortens what does not fit its box.
        Assert.Equal("ID:" + Long, Host.LabelText("gameIdText"));
        Assert.Equal(Long, Boxes[1]);
        Assert.Equal(Long + "x", Host.Find("resultHolders")!.Children[1].Get<KorvaneResBox>()!.rexEx.Text);
        Assert.Equal(Long, _game.Win);
        Assert.Equal("45", Host.LabelText("timerText"));
        Assert.Contains(("slote_id", Long), _game.Web.Single("checkWin/").Fields);
        _game.OpenBetting();
        Host.Click("Number1");
        Assert.Equal(KorvaneGame.Slot, Assert.Single(_game.Manager.playedGameList).slote_id);
    }

    [Theory]
    [InlineData("-5")]
    [InlineData("+7")]
    [InlineData(" 7")]
    [InlineData("7 ")]
    [InlineData("7.0")]
    [InlineData("86401")]
    [InlineData("2147483647")]
    [InlineData("")]
    public void A_countdown_that_is_no_plain_number_up_to_a_day_changes_only_the_draw_identity(string sec)
    {
        _game.Timer("45");

        _game.Raise("Timer", KorvaneGame.Announcement(sec, "Korvane", "S-0918"));

        Assert.Equal("45", Host.LabelText("timerText"));
        Assert.Equal("Place your chip", _game.Status);
        Assert.True(_game.Manager.isGameStart);
        Assert.Equal("ID:S-0918", Host.LabelText("gameIdText"));
        Assert.Equal("S-0918", _game.Manager.slote_id);
        Assert.Empty(_game.Effects);
    }

    [Theory]
    [InlineData("0008", "08", false, true)]
    [InlineData("0", "00", false, false)]
    [InlineData("9", "09", false, true)]
    [InlineData("09", "09", false, true)]
    [InlineData("0045", "0045", true, false)] // from 10 up the label shows the text as it came
    [InlineData("3600", "3600", true, false)]
    [InlineData("3601", "3601", true, false)]
    [InlineData("86400", "86400", true, false)] // the longest draw the server runs, a day
    public void A_countdown_with_leading_zeros_is_the_number_they_spell(string sec, string shown, bool open, bool tick)
    {
        _game.Timer(sec);

        Assert.Equal(shown, Host.LabelText("timerText"));
        Assert.Equal(open, _game.Manager.isGameStart);
        Assert.Equal(tick ? [8] : [], _game.Effects);
    }

    [Fact]
    public void A_storm_of_draw_starts_makes_one_balance_refresh_and_one_more_after_it()
    {
        _game.AnswerBalance("1500");
        var before = Posts("getUserByUserid/");

        for (var i = 0; i < 2000; i++)
        {
            _game.GameStart();
        }

        Assert.Equal(before + 1, Posts("getUserByUserid/"));
        _game.Answer("getUserByUserid/", ScreenHost.UserReply("1400"));
        Assert.Equal(before + 2, Posts("getUserByUserid/"));
        _game.Answer("getUserByUserid/", ScreenHost.UserReply("1300"));
        Host.StepSeconds(1);

        Assert.Equal(before + 2, Posts("getUserByUserid/"));
        Assert.Equal("1300", _game.Balance);
    }

    [Fact]
    public void Asks_for_the_history_and_the_win_check_while_one_waits_make_one_more_each_after_it()
    {
        for (var i = 0; i < 50; i++)
        {
            _game.Manager.StartRoutine(_game.Manager.getResults());
            _game.Manager.StartRoutine(_game.Manager.checkWin());
        }

        Assert.Equal((1, 1), (Posts("getResults/"), Posts("checkWin/")));
        _game.Answer("getResults/", "[]");
        _game.Answer("checkWin/", KorvaneGame.Code("0"));
        Assert.Equal((2, 2), (Posts("getResults/"), Posts("checkWin/")));
        _game.Answer("getResults/", "[]");
        _game.Answer("checkWin/", KorvaneGame.Code("0"));
        _game.Answer("checkWin/", KorvaneGame.Code("0"));

        Assert.Equal((2, 3), (Posts("getResults/"), Posts("checkWin/")));
        Assert.DoesNotContain(_game.Web.Posts, p => !p.Outcome.IsCompleted && p.Endpoint is "getResults/" or "checkWin/");
    }
}
