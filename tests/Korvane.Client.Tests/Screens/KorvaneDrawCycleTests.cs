using System.Text.Json.Nodes;
using Korvane.Client.Layouts;
using Korvane.Engine;

namespace Korvane.Client.Tests.Screens;

/// <summary>The game screen's opening, its countdown and draw start, the close button and the channel's game half.</summary>
public sealed class KorvaneDrawCycleTests : IDisposable
{
    private readonly KorvaneGame _game = new(point: "1500");

    public void Dispose() => _game.Dispose();

    private record struct State(int Seen, int Channels, int ChannelCalls, string Status);

    private HeadlessHost Host => _game.Host;

    [Fact]
    public void Opening_shows_the_stored_player_lights_the_first_chip_and_asks_for_login_balance_and_history()
    {
        Assert.Equal("FUN" + ScreenHost.UserId, Host.LabelText("useridText"));
        Assert.Equal("1500", _game.Balance);
        Assert.Equal(KorvaneManager.ConnectingText, _game.Status);
        Assert.Equal(["checkUserLoginInfo/", "getUserByUserid/", "getResults/"], _game.Web.Posts.Select(p => p.Endpoint));
        Assert.Equal([("gm_id", "9"), ("record", "10")], _game.Web.Single("getResults/").Fields);
        Assert.True(Host.Find("Chip2/glowImage")!.Active);
        Assert.All(new[] { 5, 10, 50, 100, 500 }, v => Assert.False(Host.Find($"Chip{v}/glowImage")!.Active));
        Assert.False(_game.Manager.isGameStart);
        Assert.Equal(1, _game.App.Device.SleepTimeoutNeverRequests);
        Assert.Equal(
            ["Screen Width: 1280", "Screen Height: 720", "Screen Resultion: 1280x720", "Function called!"],
            _game.App.Logs.Entries.Where(l => l.Category == typeof(KorvaneManager).FullName).Select(l => l.Message).Take(4));
    }

    [Theory]
    [InlineData("45", "45", "Place your chip", true, false, false)]
    [InlineData("11", "11", "Place your chip", true, false, false)]
    [InlineData("10", "10", "No More Bet Please", false, true, true)]
    [InlineData("010", "010", "No More Bet Please", false, false, true)] // a 10 written otherwise: closed, unlit, as received
    [InlineData("7", "07", "No More Bet Please", false, false, true)]
    [InlineData("5", "05", "No More Bet Please", false, false, true)]
    [InlineData("4", "04", "No More Bet Please", false, false, false)]
    [InlineData("0", "00", "No More Bet Please", false, false, false)]
    public void A_timer_before_any_draw_start_sets_the_window_label_light_and_tick_by_its_value_alone(
        string sec, string shown, string status, bool open, bool light, bool tick)
    {
        _game.Timer(sec);

        Assert.Equal(shown, Host.LabelText("timerText"));
        Assert.Equal(status, _game.Status);
        Assert.Equal(open, _game.Manager.isGameStart);
        Assert.Equal(light, Host.Find("timerLight")!.Active);
        Assert.Equal(tick ? [8] : [], _game.Effects);
        Assert.Equal("ID:" + KorvaneGame.Slot, Host.LabelText("gameIdText"));
        Assert.Equal(KorvaneGame.DrawTime, _game.Manager.draw_time);
    }

    [Fact]
    public void A_timer_whose_seconds_are_no_integer_changes_only_the_draw_identity()
    {
        _game.Timer("45");

        _game.Timer("ten");

        Assert.Equal("45", Host.LabelText("timerText"));
        Assert.Equal("Place your chip", _game.Status);
        Assert.True(_game.Manager.isGameStart);
        Assert.Equal("ID:" + KorvaneGame.Slot, Host.LabelText("gameIdText"));
    }

    [Fact]
    public void The_last_seconds_lock_clear_hide_the_light_and_the_title_which_stays_hidden_for_the_visit()
    {
        _game.Timer("10");
        Assert.True(Host.Find("timerLight")!.Active);

        _game.Timer("4");
        Assert.False(Host.Find("timerLight")!.Active);
        Assert.False(Host.Find("titleBgs")!.Active);
        Assert.True(Host.Find("titleRibbon")!.Active);
        Assert.False(Host.Get<Button>("btnInfo").Interactable);

        _game.GameStart();
        _game.Timer("45");
        _game.Timer("10");
        Assert.True(Host.Find("timerLight")!.Active);
        Assert.False(Host.Find("titleBgs")!.Active);
    }

    [Fact]
    public void The_layout_s_connection_call_does_nothing()
    {
        _game.OpenBetting();
        State Now() => new(_game.App.Timeline.Entries.Count, _game.App.Sockets.Clients.Count, _game.Socket.Calls.Count, _game.Status);
        var before = Now();

        Host.InHost(_game.Manager.ConnectionSocket);
        Host.StepFrame();

        // No post, no emit, no new or reconnected channel, nothing said.
        Assert.Equal(before, Now());
        Assert.Empty(Host.Errors);
    }

    [Fact]
    public void A_draw_start_empties_the_board_opens_every_number_and_fetches_the_balance()
    {
        _game.OpenBetting();
        _game.PickChip(10);
        Host.Click("Number3");
        _game.Manager.disableAllButton();
        _game.AnswerBalance("1500");
        var refreshes = _game.Web.To("getUserByUserid/").Count;

        _game.GameStart();

        Assert.Equal("", _game.Stake(3));
        Assert.Equal(0, _game.Number(3).oldPlay);
        Assert.Empty(_game.Manager.playedGameList);
        Assert.Equal(0, _game.Manager.playGame);
        Assert.Equal("00", Host.LabelText("timerText"));
        Assert.Equal("Place your chip", _game.Status);
        Assert.True(_game.Manager.isGameStart);
        Assert.All(Enumerable.Range(0, 10), n => Assert.True(_game.Number(n).btnNumber.Interactable));
        // The clear asks once and the draw start once more, which goes when the first is answered.
        Assert.Equal(refreshes + 1, _game.Web.To("getUserByUserid/").Count);
        _game.Answer("getUserByUserid/", ScreenHost.UserReply("1500"));
        Assert.Equal(refreshes + 2, _game.Web.To("getUserByUserid/").Count);
    }

    [Fact]
    public void Close_sounds_at_once_leaves_the_game_room_a_second_later_and_shows_the_lobby()
    {
        _game.Raise("connect");

        Host.Click("btnClose");
        Assert.Equal([11], _game.Effects);
        Assert.DoesNotContain(_game.Socket.Emits, e => e.Name == "leaveRoom");

        Host.StepSeconds(1);

        Assert.Equal(("leaveRoom", """{"roomId":"Korvane","message":"join 7 up 7 Down game"}"""), _game.Socket.Emits[^1]);
        Host.StepFrame();
        Assert.Equal(KorvaneScreens.Dashboard, Host.ActiveScreenName);
    }

    [Fact]
    public void A_connection_on_the_game_screen_knocks_then_joins_the_app_room_then_the_game_room_and_again_after_a_reconnection()
    {
        string[] joins =
        [
            "KnockKnock", """{"roomId":"QUILLMORAND01","message":"this is test message"}""",
            """{"roomId":"Korvane","message":"join bingo game"}""",
        ];

        // The fixture's screen connected as it opened; this is the reconnection.
        _game.Raise("connect");

        Assert.Equal([.. joins, .. joins], _game.Socket.Emits.Select(e => e.Name == "KnockKnock" ? e.Name : e.Json!));
    }

    [Theory]
    [InlineData("korvane")]
    [InlineData("Korvane2")]
    [InlineData("")]
    public void Announcements_of_another_room_change_nothing(string room)
    {
        _game.Timer("45", room);
        _game.Raise("GameStart", KorvaneGame.Announcement("60", room));

        Assert.Equal(KorvaneManager.ConnectingText, _game.Status);
        Assert.False(_game.Manager.isGameStart);
    }

    [Theory]
    [InlineData("Timer", "slote_id")]
    [InlineData("Timer", "data")]
    [InlineData("GameStart", "draw_time")]
    [InlineData("GameResult", "data")]
    [InlineData("GameResult", "result_color")]
    public void Announcements_with_a_field_beyond_its_bound_are_dropped(string eventName, string member)
    {
        var announcement = JsonNode.Parse(eventName == "GameResult" ? KorvaneGame.Result("7") : KorvaneGame.Announcement("45", "Korvane"))!.AsObject();
        announcement[member] = new string('7', RecordJson.MaxFieldLength + 1);
        var gameId = Host.LabelText("gameIdText");

        _game.Raise(eventName, announcement.ToJsonString());

        Assert.Equal((KorvaneManager.ConnectingText, false, gameId), (_game.Status, _game.Manager.isGameStart, Host.LabelText("gameIdText")));
        Assert.Null(_game.Manager.spinWheelCorutine);
    }

    [Fact]
    public void Game_end_changes_nothing()
    {
        _game.Timer("3");

        _game.Raise("GameEnd", KorvaneGame.Announcement("0", "Korvane"));

        Assert.Equal("03", Host.LabelText("timerText"));
        Assert.Equal("No More Bet Please", _game.Status);
    }
}
