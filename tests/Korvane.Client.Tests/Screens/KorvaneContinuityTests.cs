/*
 * Plays the game screen through the breaks of a visit and checks what the player sees and what is
 * asked of the server. Each test builds its own KorvaneGame, raises channel events on it, answers
 * the posts the screen has waiting, then reads back the status, the board or the posts made. The
 * order of steps is the subject: an answer needs its request to be waiting, and the open draw's
 * bets are requested only after an announcement has named the draw. Tests that pass connected:
 * false start before the channel's first connect event.
 */
using Korvane.Client.Layouts;

namespace Korvane.Client.Tests.Screens;

/// <summary>A visit across gaps: connecting, a channel that never comes, a reconnection, and bets that come back to the screen.</summary>
public sealed class KorvaneContinuityTests
{
    /// <summary>
    /// The plain reply with 100 on 3 and 20 on 7, so an accepted total of 120 when it is applied.
    /// </summary>
    private const string TwoStakes = """[{"pred_game":"3","point":"100"},{"pred_game":"7","point":"20"}]""";

    [Theory]
    [InlineData("Timer", "45", "Place your chip", false)]
    [InlineData("Timer", "8", "No More Bet Please", true)]
    [InlineData("GameStart", "60", "Place your chip", false)]
    public void Until_the_first_announcement_the_screen_says_connecting_with_the_closed_look_and_stakes_nothing(
        string first, string sec, string status, bool closed)
    {
        using var game = new KorvaneGame(connected: false);
        Assert.Equal((KorvaneManager.ConnectingText, true), (game.Status, game.ClosedLook()));
        // Connecting is not enough to open the board: the look and the refused stake are checked
        // after it, so only the announcement below can change them.
        game.Raise("connect");
        game.Play("10:3");
        Assert.Equal((KorvaneManager.ConnectingText, true, ""), (game.Status, game.ClosedLook(), game.Stake(3)));

        game.Raise(first, KorvaneGame.Announcement(sec, "Korvane"));

        Assert.Equal((status, closed), (game.Status, game.ClosedLook()));
    }

    [Theory]
    [InlineData(null, KorvaneScreens.Dashboard)]
    [InlineData(9.5, KorvaneScreens.WheelGame)]
    public void A_channel_that_does_not_connect_within_ten_seconds_is_a_lost_connection(double? connectsAt, string screen)
    {
        using var game = new KorvaneGame(connected: false);
        // Both rows wait 9.5 seconds and differ only in the connect event. The 0.6 seconds below
        // bring the wait to 10.1, just past the limit, which must matter only to the row that
        // never connected.
        game.Host.StepSeconds(connectsAt ?? 9.5);
        if (connectsAt is not null)
        {
            game.Raise("connect");
        }

        Assert.Equal(KorvaneScreens.WheelGame, game.Host.ActiveScreenName);
        game.Host.StepSeconds(0.6);
        game.Host.StepFrame();

        Assert.Equal(screen, game.Host.ActiveScreenName);
        Assert.Equal(connectsAt is null, game.App.Storage.getNetMessage());
    }

    [Theory]
    [InlineData("connect", false)]
    [InlineData("connect connect", true)]
    [InlineData("connect_error connect", true)]
    public void A_reconnection_fetches_the_balance_the_history_and_the_draws_bets_at_once(string events, bool refetches)
    {
        using var game = new KorvaneGame(connected: false);
        // The Timer names the draw, without which there would be no getDrawBets/ request to answer
        // below.
        game.Timer("45");
        game.AnswerBalance("1500");
        game.Answer("getResults/", "[]");
        game.Answer("getDrawBets/", "[]");
        // Counted after the opening requests, so that Skip leaves only what the events caused. A
        // failed attempt before the first connect also counts as a gap, as the third row expects.
        var asked = game.Web.Posts.Count;

        foreach (var name in events.Split(' '))
        {
            game.Raise(name, name == "connect_error" ? """{"message":"refused"}""" : "");
        }

        var again = game.Web.Posts.Skip(asked).Select(p => p.Endpoint).Where(e => e != "checkWin/").ToList();
        Assert.Equal(refetches ? ["getUserByUserid/", "getResults/", "getDrawBets/"] : [], again);
    }

    /// <summary>
    /// In the second row 12 is not on the board, which runs from 0 to 9, and -20 is no valid stake.
    /// Both are left out of the total as well as the badges: 100, not 100 + 5 - 20 = 85.
    /// </summary>
    [Theory]
    [InlineData(TwoStakes, "100", "20", "120")]
    [InlineData("""[{"pred_game":"3","point":"100"},{"pred_game":"12","point":"5"},{"pred_game":"7","point":"-20"}]""", "100", "", "100")]
    [InlineData("[]", "", "", "0")]
    public void The_open_draws_bets_come_back_with_their_badges_and_total_once_the_draw_is_known(string reply, string on3, string on7, string total)
    {
        using var game = new KorvaneGame();
        Assert.Empty(game.Web.To("getDrawBets/"));

        game.Timer("45");
        // A second Timer of the same draw must not ask again, which Assert.Single proves.
        game.Timer("44");

        var ask = Assert.Single(game.Web.To("getDrawBets/"));
        Assert.Equal([("ur_id", ScreenHost.UrId), ("gm_id", "9"), ("slote_id", KorvaneGame.Slot)], ask.Fields);
        game.Answer("getDrawBets/", reply);
        Assert.Equal((on3, on7, total), (game.Accepted(3), game.Accepted(7), game.Host.LabelText("acceptedTotalText")));
    }

    [Fact]
    public void An_answer_a_submission_started_meanwhile_may_miss_is_dropped_and_asked_for_again()
    {
        using var game = new KorvaneGame();
        game.Timer("45");
        game.AnswerBalance("1500");
        game.Play("10:5");
        game.Host.Click("btnBetOk");
        // This reply arrives while the 10 on 5 is still being submitted, so it cannot be relied on
        // to include it and none of it may show.
        game.Answer("getDrawBets/", TwoStakes);
        Assert.Equal("", game.Accepted(3));

        game.Answer("playGameNows", KorvaneGame.Code("success"));
        game.Timer("44");
        game.Answer("getDrawBets/", """[{"pred_game":"3","point":"100"},{"pred_game":"5","point":"10"}]""");

        // The later answer replaces the accepted bets and is not added to them: 100 + 10 = 110,
        // where adding to the 10 already accepted would give 120.
        Assert.Equal(("100", "10", "110"), (game.Accepted(3), game.Accepted(5), game.Host.LabelText("acceptedTotalText")));
    }

    [Theory]
    [InlineData("success", false)]
    [InlineData("closed", true)]
    public void While_a_submission_waits_the_board_has_the_closed_look_until_its_answer_or_the_next_timer(string code, bool closedAfter)
    {
        using var game = new KorvaneGame();
        game.OpenBetting();
        game.Play("10:3");
        game.Host.Click("btnBetOk");
        Assert.True(game.ClosedLook());

        game.Answer("playGameNows", KorvaneGame.Code(code));
        Assert.Equal(closedAfter, game.ClosedLook());
        // Only the "closed" row still needs this Timer to reopen the board; after "success" it
        // must simply stay open.
        game.Timer("30");
        Assert.False(game.ClosedLook());
    }
}
