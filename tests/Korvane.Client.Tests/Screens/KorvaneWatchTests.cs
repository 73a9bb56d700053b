using Korvane.Client.Layouts;
using Korvane.Engine;

namespace Korvane.Client.Tests.Screens;

/// <summary>What runs beside the draws on the game screen: the login check, presence, the single-login rule and the connection watch.</summary>
public sealed class KorvaneWatchTests : IDisposable
{
    private readonly KorvaneGame _game = new(point: "1500");

    public void Dispose() => _game.Dispose();

    private HeadlessHost Host => _game.Host;

    [Theory]
    [InlineData("""{"code":"success"}""", KorvaneScreens.WheelGame)]
    [InlineData("""{"code":"SUCCESS"}""", KorvaneScreens.Login)]
    [InlineData("""{"code":"not_login"}""", KorvaneScreens.Login)]
    [InlineData("<html>", KorvaneScreens.WheelGame)]
    public void The_login_check_runs_every_seven_seconds_and_any_code_but_success_signs_out_to_a_filled_form(string reply, string screen)
    {
        _game.Answer("checkUserLoginInfo/", KorvaneGame.Code("success"));
        Host.StepSeconds(7);
        var checks = _game.Web.To("checkUserLoginInfo/");
        Assert.Equal(2, checks.Count);
        Assert.All(checks, c => Assert.Equal([("userid", ScreenHost.UserId), ("device_id", "device-A1")], c.Fields));

        _game.Answer("checkUserLoginInfo/", reply);
        Host.StepFrame();

        Assert.Equal(screen, Host.ActiveScreenName);
        Assert.Equal(ScreenHost.UserId, _game.App.Storage.getUsers().userid);
    }

    [Fact]
    public void Losing_the_focus_and_quitting_report_away_and_regaining_it_or_resuming_reports_present_again()
    {
        Host.Focus(false);
        Host.Focus(true);
        Host.Pause(true);
        Host.Pause(false);
        Host.Quit();

        var reports = _game.Web.To("userInfoUpdate/");
        Assert.Equal(["0", "1", "1", "0"], reports.Select(r => r.Fields[2].Value));
        Assert.All(reports, r => Assert.Equal([("ur_id", ScreenHost.UrId), ("device_name", "Android")], r.Fields.Take(2)));
    }

    [Theory]
    [InlineData(ScreenHost.UserId, "device-B2", true)]
    [InlineData(ScreenHost.UserId, "device-A1", false)]
    [InlineData("someone", "device-B2", false)]
    public void A_new_login_of_the_stored_user_on_another_device_forgets_the_password_keeps_the_user_id_and_signs_out(string user, string device, bool signsOut)
    {
        var notice = RecordJson.Write(new Response { code = user, message = device, extaData = null });

        _game.Raise("NewLogin", RecordJson.Write(new RoomData { roomId = "QUILLMORAND01", message = notice }));
        Host.StepFrame();

        Assert.Equal(signsOut ? KorvaneScreens.Login : KorvaneScreens.WheelGame, Host.ActiveScreenName);
        Assert.Equal(ScreenHost.UserId, _game.App.Storage.getUsers().userid);
        Assert.Equal(signsOut ? null : ScreenHost.Password, _game.App.Credentials.Read("password"));
    }

    [Fact]
    public void A_lost_network_sends_the_player_to_the_lobby_whose_popup_stays_until_acknowledged()
    {
        _game.App.Device.IsNetworkReachable = false;
        Host.StepFrames(2);

        Assert.Equal(KorvaneScreens.Dashboard, Host.ActiveScreenName);
        Assert.Equal(LobbyLayout.NetPopupText, Host.LabelText("netPopupMessage"));
        Host.Click("btnOk");
        Assert.Null(Host.Find("NetPopup"));
        Assert.False(_game.App.Storage.getNetMessage());
    }

    [Fact]
    public void A_game_opened_without_network_waits_until_the_network_came_before_acting_on_a_loss()
    {
        var app = new ScreenHost();
        app.Device.IsNetworkReachable = false;
        using var game = new KorvaneGame(app: app);
        game.Host.StepFrames(3);
        Assert.Equal(KorvaneScreens.WheelGame, game.Host.ActiveScreenName);

        app.Device.IsNetworkReachable = true;
        game.Host.StepFrame();
        Assert.False(game.Host.Get<InternetConnectionTimer>("InternetConnectionTimer").isTimeToCheckInternet);
        app.Device.IsNetworkReachable = false;
        game.Host.StepFrame();

        Assert.Equal(KorvaneScreens.Dashboard, game.Host.ActiveScreenName);
        Assert.True(app.Storage.getNetMessage());
    }

    [Fact]
    public void A_channel_disconnect_on_the_game_screen_leaves_the_note_and_shows_the_lobby_at_once()
    {
        _game.Raise("connect");

        _game.Raise("disconnect", "\"transport close\"");
        Host.StepFrame();

        Assert.Equal(KorvaneScreens.Dashboard, Host.ActiveScreenName);
        Assert.True(_game.App.Storage.getNetMessage());
        Assert.DoesNotContain(_game.Socket.Emits, e => e.Name == "leaveRoom");
    }
}
