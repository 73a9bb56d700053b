using Korvane.Client.Layouts;
using Korvane.Engine;
using Microsoft.Extensions.Logging;

namespace Korvane.Client.Tests.Screens;

public sealed class LobbyScreenTests : IDisposable
{
    private readonly ScreenHost _app;

    public LobbyScreenTests()
    {
        var screens = KorvaneScreens.Create().Add("Korvane", () => new ScreenObject("Korvane", Theme.FullCanvas));
        _app = new ScreenHost(screens: screens);
        _app.SignIn(point: "1500");
    }

    public void Dispose() => _app.Dispose();

    private HeadlessHost Host => _app.Host;

    [Fact]
    public void Start_shows_the_stored_user_and_balance_before_any_reply_and_sends_check_refresh_and_presence()
    {
        _app.Start("Dashboard");

        Assert.Equal("FUN" + ScreenHost.UserId, Host.LabelText("useridText"));
        Assert.Equal("1500", Host.LabelText("balanceText"));
        Assert.Equal(1, _app.Device.SleepTimeoutNeverRequests);
        Assert.Equal(["checkUserLoginInfo/", "getUserByUserid/", "userInfoUpdate/"], _app.Web.Posts.Select(p => p.Endpoint));
        Assert.Equal([("userid", ScreenHost.UserId), ("device_id", "device-A1")], _app.Web.Single("checkUserLoginInfo/").Fields);
        Assert.Equal([("userid", ScreenHost.UserId)], _app.Web.Single("getUserByUserid/").Fields);
        Assert.Equal(
            [("ur_id", ScreenHost.UrId), ("device_name", "Android"), ("user_status", "1")], _app.Web.Single("userInfoUpdate/").Fields);
        Assert.Equal(
            ["Screen Width: 1280", "Screen Height: 720", "Screen Resultion: 1280x720", "Function called!", "First time Call:- 1", "First time Call For:- First"],
            ControllerLog());
    }

    [Fact]
    public void A_balance_reply_replaces_the_balance_and_the_stored_user_keeping_the_password()
    {
        _app.Start("Dashboard");

        Answer("getUserByUserid/", ScreenHost.UserReply("2750"));

        Assert.Equal("2750", Host.LabelText("balanceText"));
        Assert.Equal("FUN" + ScreenHost.UserId, Host.LabelText("useridText"));
        Assert.Equal("2750", _app.Storage.getUsers().point);
        Assert.Equal(ScreenHost.Password, _app.Storage.getUsers().password);
    }

    [Theory]
    [MemberData(nameof(UserReplies.NotToStore), MemberType = typeof(UserReplies))]
    public void A_balance_reply_that_is_no_user_record_keeps_the_stored_user(string reply)
    {
        _app.Start("Dashboard");

        Answer("getUserByUserid/", reply);

        Assert.Equal("1500", Host.LabelText("balanceText"));
        Assert.Equal(RecordJson.Write(ScreenHost.User("1500")), RecordJson.Write(_app.Storage.getUsers()));
    }

    [Fact]
    public void A_failed_balance_refresh_keeps_the_stored_balance_and_logs_the_error()
    {
        _app.Start("Dashboard");

        _app.Web.Single("getUserByUserid/").Fail("HTTP/1.1 502 Bad Gateway");
        Host.StepFrame();

        Assert.Equal("1500", Host.LabelText("balanceText"));
        Assert.Equal("1500", _app.Storage.getUsers().point);
        Assert.Contains(_app.Logs.Entries, l => l.Level == LogLevel.Error && l.Message == "HTTP/1.1 502 Bad Gateway");
    }

    [Fact]
    public void The_login_check_runs_at_once_and_every_seven_seconds_with_its_two_fields()
    {
        _app.Start("Dashboard");
        var started = Host.Clock.Seconds;
        Answer("checkUserLoginInfo/", """{"code":"success"}""");

        Host.StepSeconds(7 - (3 * HeadlessHost.FrameSeconds));
        Assert.Single(_app.Web.To("checkUserLoginInfo/"));
        Host.StepSeconds(started + 7 + HeadlessHost.FrameSeconds - Host.Clock.Seconds);
        Answer("checkUserLoginInfo/", """{"code":"success"}""");
        Host.StepSeconds(started + 14 + HeadlessHost.FrameSeconds - Host.Clock.Seconds);

        var checks = _app.Web.To("checkUserLoginInfo/");
        Assert.Equal(3, checks.Count);
        Assert.All(checks, c => Assert.Equal([("userid", ScreenHost.UserId), ("device_id", "device-A1")], c.Fields));
        Assert.Equal(3, ControllerLog().Count(m => m == "Function called!"));
    }

    [Theory]
    [InlineData("""{"code":"success"}""", "Dashboard")]
    [InlineData("""{"code":"Success"}""", "Login")]
    [InlineData("""{"code":"not_login"}""", "Login")]
    [InlineData("""{"code":"error","message":"database down"}""", "Login")]
    [InlineData("""{"message":"no code"}""", "Login")]
    [InlineData("<html>", "Dashboard")]
    public void A_login_check_reply_other_than_success_returns_to_Login_with_the_store_untouched(string reply, string screen)
    {
        _app.Start("Dashboard");

        Answer("checkUserLoginInfo/", reply);

        Assert.Equal(screen, Host.ActiveScreenName);
        Assert.Equal(ScreenHost.UserId, _app.Storage.getUsers().userid);
    }

    [Fact]
    public void A_failed_login_check_is_logged_and_the_lobby_stays()
    {
        _app.Start("Dashboard");

        _app.Web.Single("checkUserLoginInfo/").Fail("connection refused");
        Host.StepFrame();

        Assert.Equal("Dashboard", Host.ActiveScreenName);
        Assert.Contains(_app.Logs.Entries, l => l.Level == LogLevel.Error && l.Message == "connection refused");
    }

    [Fact]
    public void Pause_and_resume_report_away_twice_and_never_present()
    {
        _app.Start("Dashboard");

        Host.Pause(true);
        Host.Pause(false);

        Assert.Equal(["1", "0", "0"], PresenceStatuses());
        Assert.Equal(2, ControllerLog().Count(m => m == "First time Call For:- Application Pause"));
    }

    [Fact]
    public void Losing_and_regaining_the_focus_on_the_lobby_reports_nothing()
    {
        _app.Start("Dashboard");

        Host.Focus(false);
        Host.Focus(true);
        Host.StepFrame();

        Assert.Equal(["1"], PresenceStatuses());
    }

    [Fact]
    public void Close_reports_the_close_then_the_quit_and_quits()
    {
        _app.Start("Dashboard");

        Host.Click("btnClose");

        Assert.True(Host.IsQuit);
        Assert.Equal(["1", "0", "0"], PresenceStatuses());
        Assert.Equal(
            ["First", "ClosebuttonClicked", "Application Quit"],
            ControllerLog().Where(m => m.StartsWith("First time Call For:- ", StringComparison.Ordinal)).Select(m => m[22..]));
    }

    [Fact]
    public void Quitting_the_app_reports_away()
    {
        _app.Start("Dashboard");

        Host.Quit();

        Assert.Equal(["1", "0"], PresenceStatuses());
        Assert.Equal([("ur_id", ScreenHost.UrId), ("device_name", "Android"), ("user_status", "0")], _app.Web.To("userInfoUpdate/")[1].Fields);
    }

    [Fact]
    public void A_quit_that_comes_before_the_first_frame_still_reports_away()
    {
        Host.Start("Dashboard");
        Host.Quit();

        Assert.Equal(["0"], PresenceStatuses());
    }

    [Fact]
    public void Logout_clears_the_store_at_once_and_Login_loads_a_second_and_a_half_later()
    {
        _app.Store.SetString("net", "yes");
        _app.Start("Dashboard");
        Answer("checkUserLoginInfo/", """{"code":"success"}""");
        Host.Click("btnOk");
        Host.StepSeconds(6);

        Host.Click("btnLogout");
        var pressed = Host.Clock.Seconds;

        Assert.Equal([0], _app.EffectsPlayed);
        Assert.Empty(_app.Store.Keys);
        Assert.Empty(_app.Credentials.Secrets);
        Host.StepSeconds(1.45);
        Assert.Equal("Dashboard", Host.ActiveScreenName);
        // The check due at 7 s falls inside the wait and finds no stored user.
        Assert.Equal([("userid", ""), ("device_id", "device-A1")], _app.Web.To("checkUserLoginInfo/")[1].Fields);
        Host.StepSeconds(pressed + 1.5 + HeadlessHost.FrameSeconds - Host.Clock.Seconds);
        Assert.Equal("Login", Host.ActiveScreenName);
        Assert.Equal("", Host.FieldText("userid"));
        Assert.Equal(["1"], PresenceStatuses());
    }

    [Fact]
    public void The_wheel_game_tile_sounds_and_opens_Korvane_a_second_later()
    {
        _app.Start("Dashboard");

        Host.Click("btnKorvane");
        var pressed = Host.Clock.Seconds;

        Assert.Equal([0], _app.EffectsPlayed);
        Host.StepSeconds(0.95);
        Assert.Equal("Dashboard", Host.ActiveScreenName);
        Host.StepSeconds(pressed + 1 + HeadlessHost.FrameSeconds - Host.Clock.Seconds);
        Assert.Equal("Korvane", Host.ActiveScreenName);
    }

    [Theory]
    [InlineData("btnMorvik", "morvik", "Morvik")]
    [InlineData("btnMorvik2", "morvik2", "Morvik 2")]
    [InlineData("btnQuorrel1", "Quorrel", "Quorrel")]
    [InlineData("btnQuorrel2", "QuorrelTwo", "Quorrel Two")]
    [InlineData("btnVasquen", "Vasquen", "Vasquen")]
    [InlineData("btnDalvenor", "Dalvenor", "Dalvenor")]
    [InlineData("btnOstrival", "Ostrival", "Ostrival")]
    [InlineData("btnYellomar", "yellomar", "Yellomar")]
    public void A_further_game_opens_its_coming_soon_screen_at_once_and_silently_and_its_button_leads_back(
        string tile, string screen, string title)
    {
        _app.Start("Dashboard");
        var posts = _app.Web.Posts.Count;

        Host.Click(tile);

        Assert.Equal(screen, Host.ActiveScreenName);
        Assert.Empty(_app.Audio.Plays);
        Assert.Equal(posts, _app.Web.Posts.Count);
        Assert.Equal(title, Host.LabelText("gameTitle"));
        Assert.Equal("Coming soon", Host.LabelText("comingSoon"));

        Host.Click("btnBack");
        Assert.Equal("Dashboard", Host.ActiveScreenName);
    }

    [Fact]
    public void The_net_note_yes_shows_the_popup_once_and_OK_acknowledges_it()
    {
        _app.Store.SetString("net", "yes");
        _app.Start("Dashboard");
        Host.StepFrame();

        var popups = Host.Find("dialogHolder")!.Children;
        Assert.Single(popups);
        Assert.Equal("Connection lost. You were returned to the lobby.", Host.LabelText("netPopupMessage"));

        Host.Click("btnOk");

        Assert.Empty(Host.Find("dialogHolder")!.Children);
        Assert.Equal("no", _app.Store.GetString("net"));
    }

    [Fact]
    public void An_unacknowledged_note_shows_the_popup_again_at_the_next_start()
    {
        _app.Store.SetString("net", "yes");
        _app.Start("Dashboard");
        _app.Dispose();

        using var again = new ScreenHost(_app.Store, _app.Credentials);
        again.Start("Dashboard");

        Assert.Single(again.Host.Find("dialogHolder")!.Children);
    }

    [Theory]
    [InlineData("no")]
    [InlineData("")]
    [InlineData(null)]
    public void Without_an_unacknowledged_note_no_popup_shows(string? note)
    {
        if (note is not null)
        {
            _app.Store.SetString("net", note);
        }

        _app.Start("Dashboard");
        Host.StepFrame();

        Assert.Empty(Host.Find("dialogHolder")!.Children);
    }

    private void Answer(string endpoint, string reply)
    {
        _app.Web.To(endpoint)[^1].Reply(reply);
        Host.StepFrame();
    }

    private List<string> PresenceStatuses() =>
        [.. _app.Web.To("userInfoUpdate/").Select(p => p.Fields.Single(f => f.Name == "user_status").Value)];

    private List<string> ControllerLog() =>
        [.. _app.Logs.Entries.Where(l => l.Category == typeof(LobbyManager).FullName).Select(l => l.Message)];
}
