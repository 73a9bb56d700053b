/*
 * Drives the game screen headless through KorvaneGame, with scripted service answers in place of a
 * server and a clock that moves only when a test steps it. A test presses a key or clicks, answers
 * the pending request by its address, then reads labels and Active flags back by name. xUnit
 * builds a new instance for each test case, so the game, its clock and its store start fresh each
 * time. StepFrame with a number passes that many seconds in a single frame, which is how hours go
 * by; StepSeconds is used where a screen change needs time to play out.
 */
using Korvane.Client.Layouts;
using Korvane.Engine;

namespace Korvane.Client.Tests.Screens;

/// <summary>
/// The my-bets panel and the session reminder as a player meets them: B or the bets button lists the last draws from
/// the service with the visit's line under them; every hour of the visit a card tells the time played, unless switched off.
/// </summary>
public sealed class KorvaneMyBetsTests : IDisposable
{
    /// <summary>
    /// The first draw has a bonus and an unclaimed win, the second neither, so the two rows cover
    /// both forms of the result, won and claimed cells.
    /// </summary>
    private const string TwoDraws = """
        [{"slote_id":"S-0916","draw_date":"2026-12-24","draw_time":"18:44:00","stakes":"3:100,7:50","result_no":"7","ex":"2","won":"900","claimed":"0"},
         {"slote_id":"S-0915","draw_date":"2026-12-24","draw_time":"18:43:00","stakes":"1:10","result_no":"4","ex":"","won":"0","claimed":"0"}]
        """;

    private readonly KorvaneGame _game = new();

    public void Dispose() => _game.Dispose();

    private HeadlessHost Host => _game.Host;

    /// <summary>
    /// The card is expected to exist while closed, so a failed lookup throws here and only Active
    /// tells open from shut.
    /// </summary>
    private bool PanelShown => Host.Find("myBetsCard")!.Active;

    private bool ReminderShown => Host.Find("reminderCard")!.Active;

    /// <summary>
    /// Joins the six cells of a row in column order, so one string comparison checks the whole row.
    /// </summary>
    private string Row(int i) => string.Join(
        " | ",
        new[] { "drawText", "timeText", "stakesText", "resultText", "wonText", "claimedText" }.Select(cell => Host.LabelText($"myBetsCard/card/row{i}/{cell}")));

    private bool RowShown(int i) => Host.Find($"myBetsCard/card/row{i}")!.Active;

    [Theory]
    [InlineData("B")]
    [InlineData("button")]
    public void The_panel_lists_the_players_draws_from_the_service_newest_first(string open)
    {
        Open(open);

        Assert.True(PanelShown);
        Assert.Equal("Loading your bets…", Host.LabelText("myBetsStatus"));
        var post = _game.Pending("getMyDraws/");
        Assert.Equal([("ur_id", SampleUser.UrId), ("gm_id", "9"), ("record", "20")], post.Fields);
        _game.Answer("getMyDraws/", TwoDraws);

        // Seconds are dropped from the time, and ex "2" becomes "2x" after the number. In the next
        // row the empty ex adds nothing, and a win of 0 turns both the won and the claimed cell
        // into "-".
        Assert.Equal("S-0916 | 18:44 | 3: 100  7: 50 | 7  2x | 900 | Not claimed", Row(0));
        Assert.Equal("S-0915 | 18:43 | 1: 10 | 4 | - | -", Row(1));
        Assert.False(RowShown(2));
        Assert.False(Host.Find("myBetsStatus")!.Active);
    }

    /// <summary>
    /// The first three stakes are shown and the rest counted: seven stakes give "+4 more", ten give
    /// "+7 more". A draw with no stakes leaves the cell empty.
    /// </summary>
    [Theory]
    [InlineData("1:5000,2:5000,3:5000,4:5000,5:5000,6:5000,7:5000", "1: 5000  2: 5000  3: 5000  +4 more")]
    [InlineData("0:10,1:10,2:10,3:10,4:10,5:10,6:10,7:10,8:10,9:10", "0: 10  1: 10  2: 10  +7 more")]
    [InlineData("", "")]
    public void Stakes_on_many_numbers_are_cut_to_the_column_and_say_how_many_are_left_out(string stakes, string shown)
    {
        Open("B");
        _game.Answer("getMyDraws/", $$"""[{"slote_id":"S-1","draw_time":"18:44:00","stakes":"{{stakes}}","result_no":"3","ex":"4","won":"360","claimed":"1"}]""");

        Assert.Equal($"S-1 | 18:44 | {shown} | 3  4x | 360 | Claimed", Row(0));
    }

    /// <summary>
    /// A valid but empty list has its own text; an error object and text that is not JSON share the
    /// failure text.
    /// </summary>
    [Theory]
    [InlineData("[]", "No bets in a finished draw yet.")]
    [InlineData("""{"code":"error"}""", "Your bets could not be loaded. Try again later.")]
    [InlineData("not json", "Your bets could not be loaded. Try again later.")]
    public void An_empty_list_or_an_unreadable_answer_says_so_in_the_panel(string reply, string status)
    {
        Open("B");
        _game.Answer("getMyDraws/", reply);

        Assert.True(Host.Find("myBetsStatus")!.Active);
        Assert.Equal(status, Host.LabelText("myBetsStatus"));
        Assert.False(RowShown(0));
    }

    /// <summary>
    /// Opening twice leaves two getMyDraws requests pending. The first answer belongs to the closed
    /// panel and must be dropped even though it holds two draws; the second, an empty list, is the
    /// one the open panel shows.
    /// </summary>
    [Fact]
    public void An_answer_to_a_panel_closed_and_opened_again_does_not_fill_the_new_one()
    {
        Open("B");
        Host.PressKey(Key.Escape);
        Host.StepFrame();
        Open("B");

        _game.Answer("getMyDraws/", TwoDraws);

        Assert.False(RowShown(0));
        _game.Answer("getMyDraws/", "[]");
        Assert.Equal("No bets in a finished draw yet.", Host.LabelText("myBetsStatus"));
    }

    [Fact]
    public void The_visit_line_counts_the_time_the_accepted_stakes_and_the_wins()
    {
        // Answers the screen's opening requests first, so that the later answers to the same
        // addresses go to the requests sent after the draw.
        _game.Answer("getResults/", KorvaneGame.Results(("8", "")));
        _game.Answer("checkWin/", KorvaneGame.Code("0"));
        _game.OpenBetting();
        _game.Play("10:3");
        _game.Play("50:5");
        Host.PressKey(Key.Enter);
        _game.Answer("playGameNows", KorvaneGame.Code("success"));
        _game.GameResult("3");
        Host.StepSeconds(5.1);
        _game.Answer("getResults/", KorvaneGame.Results(("3", ""), ("8", "")));
        _game.Answer("checkWin/", KorvaneGame.Code("90"));
        // One frame jumps past the hour, so the reminder comes up at about 65 minutes yet names
        // the 60-minute mark. It has to be closed before B, because the panel does not open over
        // another card.
        Host.StepFrame(65 * 60);
        Assert.Equal("You have played for 60 minutes: staked 60, won 90", Host.LabelText("reminderText"));
        Host.PressKey(Key.Enter);
        Host.StepFrame();

        Open("B");

        // 5.1 s plus 65 minutes gives 1 h 05 min; stakes of 10 and 50 make 60, and 90 won less 60
        // staked is +30.
        Assert.Equal("This visit: 1 h 05 min  ·  staked 60  ·  won 90  ·  net +30", Host.LabelText("sessionText"));
        Host.StepFrame(60);
        Assert.StartsWith("This visit: 1 h 06 min", Host.LabelText("sessionText"), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(Key.Escape)]
    [InlineData(Key.Enter)]
    [InlineData(Key.B)]
    public void A_key_that_closes_the_panel_does_not_reach_the_game_behind_it(Key key)
    {
        _game.OpenBetting();
        _game.Play("10:3");
        Open("B");
        // Counted after opening, so the panel's own request is included. An unchanged count later
        // shows that Enter did not also send the bet, and the two seconds stepped would let a
        // wrongly started trip to the lobby finish.
        var posts = _game.Web.Posts.Count;

        Host.PressKey(key);
        Host.StepSeconds(2);

        Assert.False(PanelShown);
        Assert.Equal(KorvaneScreens.WheelGame, Host.ActiveScreenName);
        Assert.Equal(posts, _game.Web.Posts.Count);
        Assert.Equal("10", _game.Stake(3));
    }

    [Fact]
    public void Keys_and_clicks_under_the_panel_reach_nothing_and_it_opens_over_nothing_else()
    {
        _game.OpenBetting();
        Open("B");

        Host.Click("Number4");
        Host.PressKey(Key.H);
        Host.StepFrame();

        Assert.Equal("", _game.Stake(4));
        Assert.False(Host.Find("rulesCard")!.Active);
        Host.Click("btnMyBetsOk");
        Host.StepFrame();
        // Both keys are pressed before a frame is stepped: H opens the rules card, and B must
        // already find it in the way.
        Host.PressKey(Key.H);
        Host.PressKey(Key.B);
        Host.StepFrame();
        Assert.True(Host.Find("rulesCard")!.Active);
        Assert.False(PanelShown);
    }

    [Fact]
    public void After_each_hour_a_reminder_tells_the_time_played_and_what_was_staked_and_won()
    {
        _game.OpenBetting();
        _game.Play("100:2");
        Host.PressKey(Key.Enter);
        _game.Answer("playGameNows", KorvaneGame.Code("success"));

        // Stops two seconds short of the hour, a margin for any time the betting steps above have
        // used.
        Host.StepFrame((60 * 60) - 2);
        Assert.False(ReminderShown);
        Host.StepFrame(2);

        Assert.True(ReminderShown);
        Assert.Equal("You have played for 60 minutes: staked 100, won 0", Host.LabelText("reminderText"));
        Host.PressKey(Key.Escape);
        Host.StepSeconds(2);
        Assert.False(ReminderShown);
        Assert.Equal(KorvaneScreens.WheelGame, Host.ActiveScreenName);

        // About 3602 s have passed by now; 59 more minutes make 7142 s, still short of 7200, and
        // the last minute crosses it. The total staked carries over from the first hour.
        Host.StepFrame(59 * 60);
        Assert.False(ReminderShown);
        Host.StepFrame(60);
        Assert.Equal("You have played for 120 minutes: staked 100, won 0", Host.LabelText("reminderText"));
        Host.Click("btnReminderContinue");
        Host.StepFrame();
        Assert.False(ReminderShown);
    }

    [Fact]
    public void Lobby_on_the_reminder_leaves_the_game()
    {
        Host.StepFrame(60 * 60);
        Assert.True(ReminderShown);

        Host.Click("btnReminderLobby");
        Host.StepSeconds(1.5);

        Assert.Equal(KorvaneScreens.Dashboard, Host.ActiveScreenName);
    }

    /// <summary>
    /// The hour mark passes at 61 minutes with the reminder off. Switched on again, it stays silent
    /// at 91 minutes and speaks at 121, naming the 120-minute mark, so the missed hour is skipped
    /// and not postponed.
    /// </summary>
    [Fact]
    public void The_reminder_switched_off_on_the_panel_stays_off_across_starts_and_an_hour_passed_meanwhile_is_not_told_later()
    {
        Open("B");
        Assert.Equal("Reminder every 60 min: on", Host.LabelText("btnReminder/caption"));
        Host.Click("btnReminder");
        Assert.Equal("Reminder every 60 min: off", Host.LabelText("btnReminder/caption"));
        Host.PressKey(Key.Escape);
        Host.StepFrame();

        Host.StepFrame(61 * 60);
        Assert.False(ReminderShown);
        // A second game on the same store stands for a new start of the app; only the stored
        // setting links the two.
        using (var again = new KorvaneGame(app: new ScreenHost(store: _game.App.Store)))
        {
            again.Host.StepFrame(61 * 60);
            Assert.False(again.Host.Find("reminderCard")!.Active);
        }

        Open("B");
        Host.Click("btnReminder");
        Host.PressKey(Key.Escape);
        Host.StepFrame(30 * 60);
        Assert.False(ReminderShown);
        Host.StepFrame(30 * 60);
        Assert.Equal("You have played for 120 minutes: staked 0, won 0", Host.LabelText("reminderText"));
    }

    /// <summary>
    /// The stored minutes are held to the range 1 to 600: 0 acts as 1, 5000 acts as 600, and 1 and
    /// 90 are used as they are.
    /// </summary>
    [Theory]
    [InlineData(1, 1, "You have played for 1 minute: staked 0, won 0")]
    [InlineData(0, 1, "You have played for 1 minute: staked 0, won 0")]
    [InlineData(90, 90, "You have played for 90 minutes: staked 0, won 0")]
    [InlineData(5000, 600, "You have played for 600 minutes: staked 0, won 0")]
    public void The_store_can_say_after_how_many_minutes_the_reminder_comes(int stored, int minutes, string text)
    {
        var store = new MemoryKeyValueStore();
        store.SetInt(ReminderSettings.MinutesKey, stored);
        using var game = new KorvaneGame(app: new ScreenHost(store: store));

        // Stops one second before the mark, so the next step pins the reminder to the exact
        // second.
        game.Host.StepFrame((minutes * 60) - 1);
        Assert.False(game.Host.Find("reminderCard")!.Active);
        game.Host.StepFrame(1);

        Assert.True(game.Host.Find("reminderCard")!.Active);
        Assert.Equal(text, game.Host.LabelText("reminderText"));
    }

    /// <summary>
    /// Any word other than "B" clicks the button. No frame is stepped here, so callers that check
    /// at once expect the panel to open within the key press or click.
    /// </summary>
    private void Open(string how)
    {
        if (how == "B")
        {
            Host.PressKey(Key.B);
        }
        else
        {
            Host.Click("btnMyBets");
        }
    }
}
