using Korvane.Client.Platform;
using Korvane.Engine;
using Microsoft.Extensions.Logging;

namespace Korvane.Client.Tests.Screens;

/// <summary>Submitting bets, the win check, claiming and the balance refresh, each post answered by the fakes.</summary>
public sealed class KorvaneBetsTests : IDisposable
{
    private readonly KorvaneGame _game = new(point: "1500");

    public KorvaneBetsTests()
    {
        _game.OpenBetting();
        _game.AnswerBalance("1500");
    }

    public void Dispose() => _game.Dispose();

    private HeadlessHost Host => _game.Host;

    [Fact]
    public void An_accepted_submission_sends_the_records_clears_the_board_into_repeat_stakes_and_takes_the_service_balance()
    {
        StakeTenOnThreeAndTwentyOnSeven();
        var expected = RecordJson.Write(_game.Manager.playedGameList);

        Host.Click("btnBetOk");
        Assert.Equal("Please Wait For Bet Submit", _game.Status);
        var post = _game.Pending("playGameNows");
        Assert.EndsWith("/fga/WebServiceModule/playGameNows", post.Url, StringComparison.Ordinal);
        Assert.Equal([("playData", expected)], post.Fields);
        Assert.StartsWith("""[{"barcode":""", expected, StringComparison.Ordinal);
        Assert.Contains(_game.App.LogMessages, m => m.EndsWith("/WebServiceModule/playGameNows/", StringComparison.Ordinal));

        _game.Answer("playGameNows", KorvaneGame.Code("success"));

        Assert.Equal("Bet Submit Success", _game.Status);
        Assert.Equal(("", "", "0"), (_game.Stake(3), _game.Stake(7), _game.Total));
        Assert.Equal((10, 20), (_game.Number(3).oldPlay, _game.Number(7).oldPlay));
        Assert.Equal(["3", "7"], _game.Manager.playedList);
        Assert.Equal("1470", _game.Balance);
        Assert.Equal(2, _game.Web.To("getUserByUserid/").Count(p => !p.Outcome.IsCompleted));
        _game.AnswerBalance("1470");
        Assert.Equal("1470", _game.Balance);
    }

    [Fact]
    public void An_empty_board_submits_an_empty_list()
    {
        Host.Click("btnBetOk");
        Assert.Equal([("playData", "[]")], _game.Pending("playGameNows").Fields);

        _game.Answer("playGameNows", KorvaneGame.Code("success"));

        Assert.Equal("Bet Submit Success", _game.Status);
    }

    [Fact]
    public void A_submission_accepted_in_the_last_seconds_opens_betting_until_the_next_timer()
    {
        StakeTenOnThreeAndTwentyOnSeven();
        Host.Click("btnBetOk");
        _game.Timer("8");

        _game.Answer("playGameNows", KorvaneGame.Code("success"));
        Host.Click("Number1");
        Assert.Equal("10", _game.Stake(1));

        _game.Timer("7");
        Host.Click("Number1");
        Assert.Equal("10", _game.Stake(1));
    }

    [Theory]
    [InlineData(null, "connection refused")]
    [InlineData("""{"code":"error","message":"draw closed"}""", null)]
    [InlineData("<html>busy</html>", null)]
    public void A_refused_or_failed_submission_keeps_the_stakes_and_waiting_line_and_says_the_bets_were_not_placed(string? reply, string? error)
    {
        StakeTenOnThreeAndTwentyOnSeven();
        Host.Click("btnBetOk");

        if (reply is not null)
        {
            _game.Answer("playGameNows", reply);
        }
        else
        {
            _game.Fail("playGameNows", error!);
            Assert.Contains(_game.App.Logs.Lines, l => l.Level == LogLevel.Error && l.Message == error);
        }

        Assert.Equal("Please Wait For Bet Submit", _game.Status);
        Assert.Equal(KorvaneManager.BetFailedNotice, Host.LabelText("failNoticeText"));
        Assert.Equal(("10", "20", "1470"), (_game.Stake(3), _game.Stake(7), _game.Balance));
        Assert.Equal(2, _game.Manager.playedGameList.Count);
        Host.Click("Number1");
        Assert.Equal("", _game.Stake(1));

        Host.StepSeconds(6);
        Assert.Equal("", Host.LabelText("failNoticeText"));
    }

    [Fact]
    public void A_second_press_before_the_reply_sends_the_list_as_it_stands_then()
    {
        StakeTenOnThreeAndTwentyOnSeven();
        Host.Click("btnBetOk");
        _game.Timer("30");
        Host.Click("Number5");

        Host.Click("btnBetOk");

        var posts = _game.Web.To("playGameNows");
        Assert.Equal(2, posts.Count);
        Assert.Equal(["3", "7"], PredsOf(posts[0]));
        Assert.Equal(["3", "7", "5"], PredsOf(posts[1]));
    }

    [Theory]
    [InlineData("250", "250")]
    [InlineData("0", "0")]
    [InlineData("", "")]
    public void The_win_check_after_the_history_shows_the_service_figure_and_refreshes_the_balance(string code, string shown)
    {
        _game.Answer("getResults/", "[]");
        var refreshes = _game.Web.To("getUserByUserid/").Count;
        Assert.Equal([("ur_id", ScreenHost.UrId), ("gm_id", "9"), ("slote_id", KorvaneGame.Slot)], _game.Pending("checkWin/").Fields);

        _game.Answer("checkWin/", KorvaneGame.Code(code));

        Assert.Equal(shown, _game.Win);
        Assert.Contains("Win Text:- " + code, _game.App.LogMessages);
        Assert.Equal(refreshes + 1, _game.Web.To("getUserByUserid/").Count);
    }

    [Theory]
    [InlineData("success", "0", "", "")]
    [InlineData("nothing_to_claim", "250", "Wait For Draw Claim ..", KorvaneManager.ClaimFailedNotice)]
    public void A_claim_zeroes_the_win_when_the_service_accepts_it(string code, string win, string status, string notice)
    {
        _game.Answer("getResults/", "[]");
        _game.Answer("checkWin/", KorvaneGame.Code("250"));

        Host.Click("btnClaim");
        Assert.Equal("Wait For Draw Claim ..", _game.Status);
        Assert.Equal([("gm_id", "9"), ("ur_id", ScreenHost.UrId)], _game.Pending("drawClaimAll/").Fields);
        var refreshes = _game.Web.To("getUserByUserid/").Count;
        _game.Answer("drawClaimAll/", KorvaneGame.Code(code));

        Assert.Equal((win, status, notice), (_game.Win, _game.Status, Host.LabelText("failNoticeText")));
        Assert.Equal(refreshes + (code == "success" ? 1 : 0), _game.Web.To("getUserByUserid/").Count);
    }

    [Theory]
    [MemberData(nameof(UserReplies.NotToStore), MemberType = typeof(UserReplies))]
    public void A_refresh_reply_that_is_not_the_players_record_changes_nothing(string reply)
    {
        _game.Manager.sgetUserInfo();

        _game.Answer("getUserByUserid/", reply);

        Assert.Equal(("1500", "FUN" + ScreenHost.UserId), (_game.Balance, Host.LabelText("useridText")));
        Assert.Equal(RecordJson.Write(ScreenHost.User("1500")), RecordJson.Write(_game.App.Storage.getUsers()));
    }

    [Theory]
    [InlineData("playGameNows")]
    [InlineData("drawClaimAll/")]
    public void A_long_reply_is_logged_cut_at_a_kilobyte_with_its_whole_length(string endpoint)
    {
        StakeTenOnThreeAndTwentyOnSeven();
        Host.Click(endpoint == "playGameNows" ? "btnBetOk" : "btnClaim");

        _game.Answer(endpoint, new string('x', 100_000));

        var line = Assert.Single(_game.App.LogMessages, l => l.Contains("xxx", StringComparison.Ordinal));
        Assert.InRange(line.Length, LogPayload.MaxLength, LogPayload.MaxLength + 64);
        Assert.EndsWith("… (100000 characters in all)", line, StringComparison.Ordinal);
    }

    [Fact]
    public void A_refresh_that_lands_while_stakes_are_pending_shows_the_service_balance_less_the_stakes()
    {
        StakeTenOnThreeAndTwentyOnSeven();
        _game.Manager.sgetUserInfo();

        _game.Answer("getUserByUserid/", ScreenHost.UserReply("1500"));
        Assert.Equal("1470", _game.Balance);
        Host.RightClick("Number7");

        Assert.Equal("1480", _game.Balance);
    }

    private void StakeTenOnThreeAndTwentyOnSeven()
    {
        _game.PickChip(10);
        Host.Click("Number3");
        Host.Click("Number7");
        Host.Click("Number7");
    }

    private static List<string?> PredsOf(Fakes.PostedForm post)
    {
        Assert.True(RecordJson.TryRead<PlayModelList>("{\"playModels\":" + post.Fields[0].Value + "}", out var lines));
        return [.. lines.playModels.Select(r => r.pred_game)];
    }
}
