/*
 * Drives a betting screen through its own buttons and keys and plays the web service's part by
 * answering or failing each waiting post, then checks labels, manager state and the posts sent.
 * xUnit builds a new instance for each test case, so the constructor's open betting and balance of
 * 1500 are the start of each one and no state passes between cases. A post stays pending until a
 * test answers it, which lets a test act between a click and its reply. Most figures come from one
 * shared opening of 10 on number 3 and 20 on number 7, which leaves 1470.
 */
using Korvane.Client.Platform;
using Korvane.Engine;
using Microsoft.Extensions.Logging;

namespace Korvane.Client.Tests.Screens;

/// <summary>Submitting bets, the win check, claiming and the balance refresh, each post answered by the fakes.</summary>
public sealed class KorvaneBetsTests : IDisposable
{
    private readonly KorvaneGame _game = new(point: "1500");

    /// <summary>
    /// The order matters: betting opens first, then the service's balance lands, so stakes are
    /// accepted and the balance shown is 1500 before a test takes its first step.
    /// </summary>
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
        // Taken before the click, because the success empties playedGameList and there would be
        // nothing left to compare the post with.
        var expected = RecordJson.Write(_game.Manager.playedGameList);

        Host.Click("btnBetOk");
        Assert.Equal("Please Wait For Bet Submit", _game.Status);
        var post = _game.Pending("playGameNows");
        Assert.EndsWith("/fga/WebServiceModule/playGameNows", post.Url, StringComparison.Ordinal);
        Assert.Equal(["playData", "slip_id"], post.Fields.Select(f => f.Name));
        Assert.Equal(expected, post.Fields[0].Value);
        // The slip id is 32 lowercase hex digits, sent as a field of its own beside the records.
        Assert.Matches("^[0-9a-f]{32}$", post.Fields[1].Value);
        Assert.StartsWith("""[{"barcode":""", expected, StringComparison.Ordinal);
        Assert.Contains(_game.App.LogMessages, m => m.EndsWith("/WebServiceModule/playGameNows/", StringComparison.Ordinal));

        _game.Answer("playGameNows", KorvaneGame.Code("success"));

        Assert.Equal("Bet Submit Success", _game.Status);
        Assert.Equal(("", "", "0"), (_game.Stake(3), _game.Stake(7), _game.Total));
        Assert.Equal((10, 20), (_game.Number(3).oldPlay, _game.Number(7).oldPlay));
        Assert.Equal(["3", "7"], _game.Manager.playedList);
        // The board is empty again but the 30 stays off: a success must not hand the stakes back,
        // so 1470 holds both before and after the service reports it.
        Assert.Equal("1470", _game.Balance);
        // The opening refresh still waits: the two asks of the success make one refresh after it.
        Assert.Equal(1, _game.Web.To("getUserByUserid/").Count(p => !p.Outcome.IsCompleted));
        _game.AnswerBalance("1470");
        Assert.Equal("1470", _game.Balance);
    }

    [Fact]
    public void An_empty_board_sends_nothing_and_says_to_place_a_chip_first_by_click_or_key()
    {
        var status = _game.Status;
        Host.Click("btnBetOk");
        Host.PressKey(Key.Enter);

        Assert.Empty(_game.Web.To("playGameNows"));
        Assert.Equal((KorvaneManager.EmptyBoardNotice, status), (_game.Notice, _game.Status));
        Assert.True(Host.Get<Button>("btnBetOk").Interactable);
    }

    /// <summary>
    /// The submission itself stops betting, and the reply must not blindly reopen it. With no
    /// countdown in between, or with 30, the success leaves betting open; at 10 or 8 the close came
    /// while the post waited and has to survive the success.
    /// </summary>
    [Theory]
    [InlineData(null, true)]
    [InlineData("30", true)]
    [InlineData("10", false)]
    [InlineData("8", false)]
    public void A_success_leaves_betting_as_the_last_countdown_set_it(string? timerWhileWaiting, bool open)
    {
        StakeTenOnThreeAndTwentyOnSeven();
        Host.Click("btnBetOk");
        if (timerWhileWaiting is not null)
        {
            _game.Timer(timerWhileWaiting);
        }

        _game.Answer("playGameNows", KorvaneGame.Code("success"));
        // The helper left chip 10 selected, so an open board shows "10" on number 1 and a closed
        // one stays blank.
        Host.Click("Number1");

        Assert.Equal(open, _game.Manager.isGameStart);
        Assert.Equal(open ? "10" : "", _game.Stake(1));
    }

    /// <summary>
    /// The lock must end with every kind of outcome: a success, a transport failure (null) and a
    /// reply with another code. If one of them left it on, the player could not bet again.
    /// </summary>
    [Theory]
    [InlineData(true, "success")]
    [InlineData(false, "success")]
    [InlineData(true, null)]
    [InlineData(false, """{"code":"closed"}""")]
    public void Bet_and_its_key_are_locked_while_a_submission_waits_so_a_second_press_posts_nothing(bool byKey, string? reply)
    {
        StakeTenOnThreeAndTwentyOnSeven();
        Host.Click("btnBetOk");
        // A countdown of 30 reopens staking while the post waits, yet the Bet button must stay
        // locked; the countdown alone may not release it.
        _game.Timer("30");

        if (byKey)
        {
            Host.PressKey(Key.Enter);
        }
        else
        {
            Host.Click("btnBetOk");
        }

        Assert.Single(_game.Web.To("playGameNows"));
        Assert.False(Host.Get<Button>("btnBetOk").Interactable);
        if (reply is null)
        {
            _game.Fail("playGameNows", "timed out");
        }
        else
        {
            _game.Answer("playGameNows", reply == "success" ? KorvaneGame.Code("success") : reply);
        }

        Assert.True(Host.Get<Button>("btnBetOk").Interactable);
        // After a failure betting is still stopped until the next countdown, and after a success
        // the board is empty. The tick and the new stake make sure the last Enter has something to
        // send in each case.
        _game.Timer("29");
        _game.Play("10:3");
        Host.PressKey(Key.Enter);
        Assert.Equal(2, _game.Web.To("playGameNows").Count);
    }

    /// <summary>
    /// Each case starts with 3=10 and 7=20 sent. For "10:3 50:5" the board holds 3=20, 5=50, 7=20
    /// at the reply, and taking off what was sent leaves 3=10 and 5=50, total 60. Taking 10 off
    /// number 7 leaves less than the 20 sent, so it ends empty and not negative. After "clear" the
    /// sent stakes are already gone, so a new 50 on number 3 stays 50 and does not become 40.
    /// </summary>
    [Theory]
    [InlineData("", "", "0", "")]
    [InlineData("10:3 50:5", "3=10 5=50", "60", "3=10 5=50")]
    [InlineData("10:3 -10:3", "", "0", "")]
    [InlineData("-10:7", "", "0", "")]
    [InlineData("10:7 -10:7 -10:7", "", "0", "")]
    [InlineData("clear 50:3", "3=50", "50", "3=50")]
    [InlineData("double", "3=10 7=20", "30", "3=10 7=20")]
    public void A_success_takes_off_the_board_only_what_it_sent_and_keeps_the_stakes_placed_while_it_waited(
        string whileWaiting, string board, string total, string records)
    {
        StakeTenOnThreeAndTwentyOnSeven();
        Host.Click("btnBetOk");
        _game.Timer("30");
        foreach (var move in whileWaiting.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            _game.Play(move);
        }

        // The success itself must not move the balance; the next service figure does. For "10:3
        // 50:5" it is 1500 - 30 - 60 = 1410 before and after the reply.
        var pending = _game.Manager.point;
        _game.Answer("playGameNows", KorvaneGame.Code("success"));

        Assert.Equal(board, Board());
        Assert.Equal(total, _game.Total);
        Assert.Equal(records, string.Join(' ', _game.Manager.playedGameList.Select(r => r.pred_game + "=" + r.point)));
        Assert.Equal("Bet Submit Success", _game.Status);
        Assert.Equal(pending, _game.Manager.point);
        // The service took the 30 sent; the stakes kept are still off the balance it reports.
        _game.AnswerBalance("1470");
        Assert.Equal((1470 - int.Parse(total, System.Globalization.CultureInfo.InvariantCulture)).ToString(System.Globalization.CultureInfo.InvariantCulture), _game.Balance);
        // A second press shows what the records are worth: kept stakes go out as a second post
        // holding just them, and an empty board posts nothing, so the count stays at 1.
        Host.Click("btnBetOk");
        Assert.Equal(records == "" ? 1 : 2, _game.Web.To("playGameNows").Count);
        Assert.Equal(records, records == "" ? "" : string.Join(' ', PredsAndPointsOf(_game.Pending("playGameNows"))));
    }

    [Fact]
    public void The_stakes_sent_become_the_repeat_stakes_and_a_stake_placed_while_waiting_is_not_one()
    {
        StakeTenOnThreeAndTwentyOnSeven();
        Host.Click("btnBetOk");
        // Staking is stopped from the submission until a countdown arrives, so without this tick
        // the click on number 5 would be refused.
        _game.Timer("30");
        _game.PickChip(50);
        Host.Click("Number5");

        _game.Answer("playGameNows", KorvaneGame.Code("success"));

        Assert.Equal((10, 20, 0), (_game.Number(3).oldPlay, _game.Number(7).oldPlay, _game.Number(5).oldPlay));
        // Repeat adds the sent 10 and 20 to the 50 still on number 5. Had the 50 been taken as a
        // repeat stake too, number 5 would show 100.
        Host.Click("btnRepeat");
        Assert.Equal("3=10 5=50 7=20", Board());
    }

    /// <summary>
    /// Three ways to fail: no reply at all, a reply with an error code, and a body that is not
    /// JSON. The player must see the same outcome each time, and only the transport failure is
    /// checked for an error line in the log.
    /// </summary>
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
            Assert.Contains(_game.App.Logs.Entries, l => l.Level == LogLevel.Error && l.Message == error);
        }

        Assert.Equal("Please Wait For Bet Submit", _game.Status);
        Assert.Equal(KorvaneManager.BetFailedNotice, _game.Notice);
        Assert.Equal(("10", "20", "1470"), (_game.Stake(3), _game.Stake(7), _game.Balance));
        Assert.Equal(2, _game.Manager.playedGameList.Count);
        // No countdown has come since the submission, so betting is still stopped and this click
        // must add nothing to the stakes that were kept.
        Host.Click("Number1");
        Assert.Equal("", _game.Stake(1));

        Host.StepSeconds(3.1);
        Assert.Equal("", _game.Notice);
    }

    [Fact]
    public void Accepted_bets_show_on_their_numbers_and_beside_play_from_the_success_until_the_history_after_their_result()
    {
        // Settles the history request of the opening, so that the answer further down belongs to
        // the one asked for after the spin.
        _game.Answer("getResults/", "[]");
        StakeTenOnThreeAndTwentyOnSeven();
        Host.Click("btnBetOk");
        Assert.Equal(("", "", "0"), (_game.Accepted(3), _game.Accepted(7), AcceptedTotal));

        _game.Answer("playGameNows", KorvaneGame.Code("success"));
        Assert.Equal(("10", "20", "30"), (_game.Accepted(3), _game.Accepted(7), AcceptedTotal));
        _game.PickChip(5);
        Host.Click("Number3");
        Assert.Equal(("5", "10"), (_game.Stake(3), _game.Accepted(3)));
        // The second bet adds to the first: 10 + 5 = 15 on number 3, and 30 + 5 = 35 in all.
        Host.PressKey(Key.Enter);
        _game.Answer("playGameNows", KorvaneGame.Code("success"));
        Assert.Equal(("", "15", "35"), (_game.Stake(3), _game.Accepted(3), AcceptedTotal));

        // They stay through the close, the next draw's start and the spin of their result.
        _game.Timer("10");
        _game.Timer("0");
        _game.GameResult("7");
        _game.GameStart("S-0918");
        // The countdown now names the next draw, so the 5 on number 1 belongs to S-0918 while the
        // earlier bets are still on view. That gives 15 + 20 + 5 = 40 until the history arrives.
        _game.Timer("59", slot: "S-0918");
        Host.Click("Number1");
        Host.Click("btnBetOk");
        _game.Answer("playGameNows", KorvaneGame.Code("success"));
        Host.StepSeconds(5.1);
        Assert.Equal(("15", "20", "5", "40"), (_game.Accepted(3), _game.Accepted(7), _game.Accepted(1), AcceptedTotal));

        // The history after the spin: the bets of the draw just shown leave the view; the next draw's stay.
        _game.Answer("getResults/", KorvaneGame.Results(("7", "")));

        Assert.Equal(("", "", "5", "5"), (_game.Accepted(3), _game.Accepted(7), _game.Accepted(1), AcceptedTotal));
        Assert.Equal(["", "", "", ""], new[] { 3, 7, 1, 5 }.Select(_game.Stake));
    }

    [Theory]
    [InlineData("bet", "Bets placed: 30", false, "Bet Submit Success")]
    [InlineData("short", KorvaneManager.NotEnoughPointsNotice, true, "Insufficient Balance")]
    [InlineData("limit", "Bet Limit Over", true, "Bet Limit Over")]
    [InlineData("bet failed", KorvaneManager.BetFailedNotice, true, "Place your chip")]
    [InlineData("bet failed after the close", KorvaneManager.BetClosedNotice, true, "No More Bet Please")]
    [InlineData("claim", "Claimed 1800", false, "")]
    [InlineData("claim of nothing", "Nothing to claim", false, "")]
    public void The_outcome_of_the_last_action_stays_in_the_notice_for_three_seconds_whatever_the_countdown_says(
        string action, string notice, bool failure, string status)
    {
        switch (action)
        {
            case "bet" or "bet failed" or "bet failed after the close":
                StakeTenOnThreeAndTwentyOnSeven();
                Host.Click("btnBetOk");
                if (action == "bet")
                {
                    _game.Answer("playGameNows", KorvaneGame.Code("success"));
                }
                else
                {
                    // 12 still counts as open betting and 8 as closed. The same failed post
                    // therefore gives a different notice and status on each side of the close.
                    _game.Timer(action == "bet failed" ? "12" : "8");
                    _game.Fail("playGameNows", "connection reset");
                }

                break;
            case "short":
                _game.Manager.point = 50;
                _game.PickChip(100);
                Host.Click("Number2");
                break;
            case "limit":
                // 9000 keeps the balance check out of the way: ten chips of 500 reach the limit of
                // 5000 with 4000 left, so the eleventh click is refused for the limit alone.
                _game.Manager.point = 9000;
                _game.PickChip(500);
                for (var i = 0; i < 11; i++)
                {
                    Host.Click("Number2");
                }

                break;
            default:
                _game.Answer("getResults/", "[]");
                // The service answers the claim with success in both cases; the win shown
                // beforehand, 1800 or 0, decides between the two notices.
                _game.Answer("checkWin/", KorvaneGame.Code(action == "claim" ? "1800" : "0"));
                Host.PressKey(Key.C);
                _game.Answer("drawClaimAll/", KorvaneGame.Code("success"));
                break;
        }

        Assert.Equal(notice, _game.Notice);
        Assert.Equal(status, _game.Status);
        Assert.Equal(failure ? Korvane.Client.Layouts.Theme.ErrorRed : Korvane.Client.Layouts.Theme.TextWhite, Host.Get<Label>("noticeText").Color);
        _game.Timer("40");
        // 2.9 seconds and then 0.2 more put the checks on both sides of the three-second mark. The
        // countdown sent just before must neither clear the notice nor restart its time.
        Host.StepSeconds(2.9);
        Assert.Equal(notice, _game.Notice);
        Host.StepSeconds(0.2);
        Assert.Equal("", _game.Notice);
    }

    [Theory]
    [InlineData("250", "250")]
    [InlineData("0", "0")]
    [InlineData("", "")]
    public void The_win_check_after_the_history_shows_the_service_figure_and_refreshes_the_balance(string code, string shown)
    {
        // The win check is posted once the history has been answered, so this must come before
        // checkWin can be pending.
        _game.Answer("getResults/", "[]");
        var refreshes = _game.Web.To("getUserByUserid/").Count;
        Assert.Equal([("ur_id", ScreenHost.UrId), ("gm_id", "9"), ("slote_id", KorvaneGame.Slot)], _game.Pending("checkWin/").Fields);

        _game.Answer("checkWin/", KorvaneGame.Code(code));

        Assert.Equal(shown, _game.Win);
        Assert.Contains("Win Text:- " + code, _game.App.LogMessages);
        Assert.Equal(refreshes + 1, _game.Web.To("getUserByUserid/").Count);
    }

    [Theory]
    [InlineData("success", "0", "", "Claimed 250")]
    [InlineData("nothing_to_claim", "250", "Wait For Draw Claim ..", KorvaneManager.ClaimFailedNotice)]
    public void A_claim_zeroes_the_win_when_the_service_accepts_it(string code, string win, string status, string notice)
    {
        _game.Answer("getResults/", "[]");
        _game.Answer("checkWin/", KorvaneGame.Code("250"));

        Host.Click("btnClaim");
        Assert.Equal("Wait For Draw Claim ..", _game.Status);
        Assert.Equal([("gm_id", "9"), ("ur_id", ScreenHost.UrId)], _game.Pending("drawClaimAll/").Fields);
        // Answers the refresh that the win check asked for. With none left waiting, the refresh of
        // an accepted claim goes out at once and can be counted.
        _game.AnswerBalance("1500");
        var refreshes = _game.Web.To("getUserByUserid/").Count;
        _game.Answer("drawClaimAll/", KorvaneGame.Code(code));

        Assert.Equal((win, status, notice), (_game.Win, _game.Status, _game.Notice));
        Assert.Equal(refreshes + (code == "success" ? 1 : 0), _game.Web.To("getUserByUserid/").Count);
    }

    /// <summary>
    /// The balance label, the user id label and the stored user must all survive such a reply. The
    /// stored user is compared as JSON text, which covers each field written without naming them
    /// here.
    /// </summary>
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
        // Only the bet needs stakes, since an empty board posts nothing; the claim is posted with
        // or without them.
        StakeTenOnThreeAndTwentyOnSeven();
        Host.Click(endpoint == "playGameNows" ? "btnBetOk" : "btnClaim");

        _game.Answer(endpoint, new string('x', 100_000));

        var line = Assert.Single(_game.App.LogMessages, l => l.Contains("xxx", StringComparison.Ordinal));
        // The 64 characters above MaxLength leave room for the text around the cut payload, such
        // as the closing note with the full length.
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
        // Chip 10 is still selected, so the right click takes one 10 off number 7 and the balance
        // goes from 1470 to 1480 with no further reply from the service.
        Host.RightClick("Number7");

        Assert.Equal("1480", _game.Balance);
    }

    private string AcceptedTotal => Host.LabelText("acceptedTotalText");

    /// <summary>
    /// Leaves 30 staked, 1470 on the balance and chip 10 selected. Tests that click another number
    /// afterwards count on that chip.
    /// </summary>
    private void StakeTenOnThreeAndTwentyOnSeven()
    {
        _game.PickChip(10);
        Host.Click("Number3");
        Host.Click("Number7");
        Host.Click("Number7");
    }

    /// <summary>The stakes on the board as "number=stake", by number.</summary>
    private string Board() => string.Join(' ', Enumerable.Range(0, 10).Where(n => _game.Stake(n) != "").Select(n => n + "=" + _game.Stake(n)));

    /// <summary>
    /// The post carries a bare JSON array, while PlayModelList is an object with a playModels
    /// member, so the array is wrapped before it is read. The result has the "number=stake" form of
    /// the expected records.
    /// </summary>
    private static List<string> PredsAndPointsOf(PostedForm post)
    {
        Assert.True(RecordJson.TryRead<PlayModelList>("{\"playModels\":" + post.Fields[0].Value + "}", out var lines));
        return [.. lines.playModels.Select(r => r.pred_game + "=" + r.point)];
    }
}
