using Korvane.Client.Layouts;
using Korvane.Engine;
using Microsoft.Extensions.Logging;

namespace Korvane.Client.Tests.Screens;

public sealed class LoginScreenTests : IDisposable
{
    private const string NewLoginPayload =
        """{"roomId":"QUILLMORAND01","message":"{\"code\":\"player7\",\"message\":\"device-A1\",\"extaData\":null}"}""";

    private readonly ScreenHost _app = new();

    public void Dispose() => _app.Dispose();

    private HeadlessHost Host => _app.Host;

    [Fact]
    public void Opening_focuses_the_user_id_logs_the_screen_and_device_and_sends_nothing()
    {
        _app.Start("Login");

        Assert.True(Host.Get<InputField>("userid").IsFocused);
        Assert.Equal("", Host.FieldText("userid"));
        Assert.Equal("", Host.FieldText("password"));
        Assert.True(Host.Get<InputField>("password").Masked);
        Assert.False(Host.Find("invalidPanel")!.Active);
        Assert.Equal(1, _app.Device.SleepTimeoutNeverRequests);
        Assert.Equal(["Screen Width: 1280", "Screen Height: 720", "Screen Resultion: 1280x720", "device-A1"], ControllerLog());
        Assert.Empty(_app.Web.Posts);
    }

    [Fact]
    public void Tab_moves_to_the_password_and_Enter_presses_the_login_button()
    {
        _app.Start("Login");
        Host.Type("userid", ScreenHost.UserId);

        Host.PressKey(Key.Tab);
        Assert.True(Host.Get<InputField>("password").IsFocused);
        Host.Type("password", ScreenHost.Password);
        Host.PressKey(Key.Enter);

        Assert.Equal(
            [("userid", ScreenHost.UserId), ("password", ScreenHost.Password), ("device_id", "device-A1")],
            _app.Web.Single("authenticateUser/").Fields);
    }

    [Theory]
    [InlineData("", "", "Userid Required")]
    [InlineData("", "pw", "Userid Required")]
    [InlineData("player7", "", "Password Required")]
    public void An_empty_field_shows_its_message_after_the_click_sound_and_sends_nothing(string user, string password, string shown)
    {
        _app.Start("Login");

        SignInWith(user, password);

        Assert.Equal(shown, Host.LabelText("message"));
        Assert.Equal([0], _app.EffectsPlayed);
        Assert.Empty(_app.Web.Posts);
    }

    [Fact]
    public void Blanks_pass_the_check_and_are_sent_as_typed_clearing_the_message()
    {
        _app.Start("Login");
        SignInWith("", "");
        Assert.Equal("Userid Required", Host.LabelText("message"));

        SignInWith(" ", " ");

        Assert.Equal("", Host.LabelText("message"));
        Assert.Equal([("userid", " "), ("password", " "), ("device_id", "device-A1")], _app.Web.Single("authenticateUser/").Fields);
    }

    [Theory]
    [InlineData("not_match", "Login Failed !", "Invalid Username or Password", LoginLayout.PanelText, true)]
    [InlineData("not_found", "User Not Found !", "", "Invalid Username or Password", true)]
    [InlineData("block", "Your Account Blocked By Admin !", "", "Your Account Blocked By Admin !", true)]
    [InlineData("waiting", null, LoginManager.UnreachableText, LoginLayout.PanelText, false)]
    [InlineData("Success", null, LoginManager.UnreachableText, LoginLayout.PanelText, false)]
    public void A_reply_code_shows_its_text_on_its_label_and_leaves_the_store_and_channel_alone(
        string code, string? logLine, string message, string panelText, bool panelShown)
    {
        _app.Start("Login");
        SignInWith(ScreenHost.UserId, ScreenHost.Password);

        Answer("authenticateUser/", $$"""{"code":"{{code}}","message":"","extaData":null}""");

        Assert.Equal(message, Host.LabelText("message"));
        Assert.Equal(panelText, Host.LabelText("message_text"));
        Assert.Equal(panelShown, Host.Find("invalidPanel")!.Active);
        Assert.Equal(logLine is null ? [] : [logLine], ControllerLog().Skip(4));
        Assert.Single(_app.Web.Posts);
        Assert.DoesNotContain(_app.Sockets.Last.Emits, e => e.Name == "NewLogin");
        Assert.Empty(_app.Store.Keys);
    }

    [Fact]
    public void A_mismatch_after_a_block_keeps_the_block_text_on_the_panel_and_OK_hides_it()
    {
        _app.Start("Login");
        SignInWith(ScreenHost.UserId, ScreenHost.Password);
        Answer("authenticateUser/", """{"code":"block"}""");
        Host.Click("btnOkInvalid");
        Assert.False(Host.Find("invalidPanel")!.Active);

        Host.Click("btnLogin");
        _app.Web.To("authenticateUser/")[1].Reply("""{"code":"not_match"}""");
        Host.StepFrame();

        Assert.Equal("Your Account Blocked By Admin !", Host.LabelText("message_text"));
        Assert.Equal("Invalid Username or Password", Host.LabelText("message"));
        Assert.True(Host.Find("invalidPanel")!.Active);
    }

    [Fact]
    public void The_failed_login_card_keeps_clicks_from_the_form_until_OK()
    {
        _app.Start("Login");
        SignInWith(ScreenHost.UserId, ScreenHost.Password);
        Answer("authenticateUser/", """{"code":"not_found"}""");

        Host.Click("userid");
        Assert.False(Host.Get<InputField>("userid").IsFocused);
        Assert.Equal([0], _app.EffectsPlayed);

        Host.Click("btnOkInvalid");
        Host.Click("btnLogin");
        Assert.Equal(2, _app.Web.Posts.Count);
    }

    [Fact]
    public void Close_quits_a_second_and_a_half_later_while_the_failed_login_card_shows()
    {
        _app.Start("Login");
        SignInWith(ScreenHost.UserId, ScreenHost.Password);
        Answer("authenticateUser/", """{"code":"not_match"}""");
        Assert.True(Host.Find("invalidPanel")!.Active);

        Host.Click("btnClose");
        var pressed = Host.Clock.Seconds;
        Assert.Equal([0, 0], _app.EffectsPlayed);
        Host.StepSeconds(1.45);
        Assert.False(Host.IsQuit);
        Host.StepSeconds(pressed + 1.5 + HeadlessHost.FrameSeconds - Host.Clock.Seconds);

        Assert.True(Host.IsQuit);
    }

    [Theory]
    [InlineData(false, "HTTP/1.1 500 Internal Server Error")]
    [InlineData(true, "<html>busy</html>")]
    [InlineData(true, "")]
    public void A_failed_or_unreadable_authentication_says_the_server_could_not_be_reached_and_unlocks_Login(bool isReply, string text)
    {
        _app.Start("Login");
        SignInWith(ScreenHost.UserId, ScreenHost.Password);

        var post = _app.Web.Single("authenticateUser/");
        if (isReply)
        {
            post.Reply(text);
        }
        else
        {
            post.Fail(text);
        }

        Host.StepFrame();

        Assert.Equal(LoginManager.UnreachableText, Host.LabelText("message"));
        Assert.Equal(("Login", true), (Host.LabelText("btnLogin/caption"), Host.Get<Button>("btnLogin").Interactable));
        Assert.False(Host.Find("invalidPanel")!.Active);
        Assert.Single(_app.Web.Posts);
        Assert.Equal(!isReply, _app.Logs.Entries.Any(l => l.Level == LogLevel.Error && l.Message == text));
    }

    [Fact]
    public void Success_emits_NewLogin_before_the_user_fetch_which_posts_only_the_user_id()
    {
        _app.Start("Login");
        SignInWith(ScreenHost.UserId, ScreenHost.Password);

        Answer("authenticateUser/", """{"code":"success","message":"ok"}""");

        Assert.Equal(["post authenticateUser/", "emit NewLogin", "post getUserByUserid/"], _app.Timeline.Entries);
        Assert.Equal(("NewLogin", NewLoginPayload), _app.Sockets.Last.Emits.Single());
        Assert.Equal([("userid", ScreenHost.UserId)], _app.Web.Single("getUserByUserid/").Fields);
        Assert.Equal(["Login Success", "Join New Room"], ControllerLog().Skip(4));
        Assert.Equal(["Event is:-NewLogin data is:-" + NewLoginPayload], Log<GameSocket>());
    }

    [Fact]
    public void The_user_record_is_stored_with_the_typed_password_and_the_lobby_opens_half_a_second_later()
    {
        _app.Start("Login");
        SignInWith(ScreenHost.UserId, ScreenHost.Password);
        Answer("authenticateUser/", """{"code":"success"}""");

        Answer("getUserByUserid/", ScreenHost.UserReply("2500"));
        var stored = _app.Host.Clock.Seconds;

        var user = _app.Storage.getUsers();
        Assert.Equal(RecordJson.Write(ScreenHost.User("2500")), RecordJson.Write(user));
        Assert.Equal(ScreenHost.Password, _app.Credentials.Read("password"));
        Assert.False(_app.Store.HasKey("password"));
        Host.StepSeconds(0.45);
        Assert.Equal("Login", Host.ActiveScreenName);
        Host.StepSeconds(stored + 0.5 + HeadlessHost.FrameSeconds - Host.Clock.Seconds);
        Assert.Equal("Dashboard", Host.ActiveScreenName);
        Assert.True(_app.Sockets.Clients[0].IsDisposed);
        Assert.DoesNotContain(_app.LogMessages, m => m.Contains(ScreenHost.Password, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void While_a_sign_in_waits_Login_is_locked_says_signing_in_and_a_second_press_posts_nothing(bool byKey)
    {
        _app.Start("Login");
        SignInWith(ScreenHost.UserId, ScreenHost.Password);
        if (byKey)
        {
            Host.PressKey(Key.Enter);
        }
        else
        {
            Host.Click("btnLogin");
        }

        var attempt = _app.Web.Single("authenticateUser/");
        Assert.Equal([("userid", ScreenHost.UserId), ("password", ScreenHost.Password), ("device_id", "device-A1")], attempt.Fields);
        Assert.Equal((LoginManager.SigningInText, false), (Host.LabelText("btnLogin/caption"), Host.Get<Button>("btnLogin").Interactable));

        attempt.Reply("""{"code":"success"}""");
        Host.StepFrame();
        Assert.Equal(LoginManager.SigningInText, Host.LabelText("btnLogin/caption"));
        Assert.Single(_app.Sockets.Last.Emits, e => e.Name == "NewLogin");
        _app.Web.Single("getUserByUserid/").Reply(ScreenHost.UserReply());
        Host.StepSeconds(0.6);
        Assert.Equal("Dashboard", Host.ActiveScreenName);
    }

    [Fact]
    public void After_a_login_and_a_restart_both_fields_come_prefilled_and_nothing_is_sent()
    {
        _app.Start("Login");
        SignInWith(ScreenHost.UserId, ScreenHost.Password);
        Answer("authenticateUser/", """{"code":"success"}""");
        Answer("getUserByUserid/", ScreenHost.UserReply());
        _app.Dispose();

        using var restarted = new ScreenHost(_app.Store, _app.Credentials);
        restarted.Start("Login");

        Assert.Equal(ScreenHost.UserId, restarted.Host.FieldText("userid"));
        Assert.Equal(ScreenHost.Password, restarted.Host.FieldText("password"));
        Assert.Empty(restarted.Web.Posts);
    }

    [Fact]
    public void A_failed_user_fetch_says_the_server_could_not_be_reached_logs_its_error_and_stores_nothing()
    {
        _app.Start("Login");
        SignInWith(ScreenHost.UserId, ScreenHost.Password);
        Answer("authenticateUser/", """{"code":"success"}""");

        _app.Web.Single("getUserByUserid/").Fail("HTTP/1.1 404 Not Found");
        Host.StepSeconds(1);

        Assert.Equal(LoginManager.UnreachableText, Host.LabelText("message"));
        Assert.True(Host.Get<Button>("btnLogin").Interactable);
        Assert.Contains(_app.Logs.Entries, l => l.Level == LogLevel.Error && l.Message == "HTTP/1.1 404 Not Found");
        Assert.Empty(_app.Store.Keys);
        Assert.Equal("Login", Host.ActiveScreenName);
    }

    [Theory]
    [MemberData(nameof(UserReplies.NotToStore), MemberType = typeof(UserReplies))]
    public void A_user_fetch_reply_that_is_no_user_record_stores_nothing_and_stays(string reply)
    {
        _app.Start("Login");
        SignInWith(ScreenHost.UserId, ScreenHost.Password);
        Answer("authenticateUser/", """{"code":"success"}""");

        Answer("getUserByUserid/", reply);
        Host.StepSeconds(1);

        Assert.Empty(_app.Store.Keys);
        Assert.Empty(_app.Credentials.Secrets);
        Assert.Equal("Login", Host.ActiveScreenName);
    }

    // The service may spell the user id its own way; the record is the typed user's all the same.
    [Theory]
    [InlineData("player7", "PLAYER7")]
    [InlineData("Player7", "player7")]
    [InlineData("PLAYER7", "Player7")]
    public void A_user_record_whose_id_is_the_typed_one_in_another_case_is_taken(string typed, string recordId)
    {
        _app.Start("Login");
        SignInWith(typed, ScreenHost.Password);
        Answer("authenticateUser/", """{"code":"success"}""");
        var user = ScreenHost.User(password: "");
        user.userid = recordId;

        Answer("getUserByUserid/", RecordJson.Write(user));
        Host.StepSeconds(1);

        Assert.Equal(recordId, _app.Storage.getUsers().userid);
        Assert.Equal("Dashboard", Host.ActiveScreenName);
    }

    [Fact]
    public void Close_sounds_and_quits_the_app_a_second_and_a_half_later_sending_nothing()
    {
        _app.SignIn();
        _app.Start("Login");

        Host.Click("btnClose");
        var pressed = Host.Clock.Seconds;
        Assert.Equal([0], _app.EffectsPlayed);

        Host.StepSeconds(1.45);
        Assert.False(Host.IsQuit);
        Host.StepSeconds(pressed + 1.5 + HeadlessHost.FrameSeconds - Host.Clock.Seconds);
        Assert.True(Host.IsQuit);
        Assert.Empty(_app.Web.Posts);
        Assert.Equal(ScreenHost.UserId, _app.Storage.getUsers().userid);
    }

    private void SignInWith(string user, string password)
    {
        if (user.Length > 0)
        {
            Host.Type("userid", user);
        }

        if (password.Length > 0)
        {
            Host.Type("password", password);
        }

        Host.Click("btnLogin");
    }

    private void Answer(string endpoint, string reply)
    {
        _app.Web.To(endpoint)[^1].Reply(reply);
        Host.StepFrame();
    }

    private List<string> ControllerLog() => Log<LoginManager>();

    private List<string> Log<T>() =>
        [.. _app.Logs.Entries.Where(l => l.Category == typeof(T).FullName).Select(l => l.Message)];
}
