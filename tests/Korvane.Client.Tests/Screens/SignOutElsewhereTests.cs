using Korvane.Client.Layouts;
using Korvane.Engine;

namespace Korvane.Client.Tests.Screens;

/// <summary>The login screen after the lobby or the game signed the player out: the line under the form says why.</summary>
public sealed class SignOutElsewhereTests
{
    private const string OtherDevice = "Signed in on another device.";
    private const string SessionEnded = "Your session ended. Please sign in again.";

    [Theory]
    [InlineData(KorvaneScreens.Dashboard, "check", SessionEnded, ScreenHost.UserId)]
    [InlineData(KorvaneScreens.WheelGame, "check", SessionEnded, ScreenHost.UserId)]
    [InlineData(KorvaneScreens.WheelGame, "notice", OtherDevice, ScreenHost.UserId)]
    public void A_sign_out_elsewhere_says_why_under_the_login_form(string screen, string way, string shown, string filledUserid)
    {
        using var app = new ScreenHost();
        SignOutFrom(app, screen, way);

        Assert.Equal(KorvaneScreens.Login, app.Host.ActiveScreenName);
        Assert.Equal(shown, app.Host.LabelText("message"));
        Assert.Equal(filledUserid, app.Host.FieldText("userid"));
        Assert.False(app.Host.Find("invalidPanel")!.Active);
    }

    /// <summary>The service's answer to a call whose session it no longer knows (ended elsewhere, or idle too long).</summary>
    [Theory]
    [InlineData(KorvaneScreens.Dashboard, "getUserByUserid/")]
    [InlineData(KorvaneScreens.WheelGame, "getUserByUserid/")]
    [InlineData(KorvaneScreens.WheelGame, "checkWin/")]
    [InlineData(KorvaneScreens.WheelGame, "playGameNows")]
    [InlineData(KorvaneScreens.WheelGame, "drawClaimAll/")]
    public void A_call_the_service_answers_as_an_ended_login_goes_back_to_the_login_form(string screen, string endpoint)
    {
        using var app = new ScreenHost();
        if (screen == KorvaneScreens.Dashboard)
        {
            app.SignIn();
            app.Start(screen);
        }
        else if (endpoint == "getUserByUserid/")
        {
            _ = new KorvaneGame(app: app);
        }
        else
        {
            var game = new KorvaneGame(app: app);
            game.AnswerBalance("1500");
            game.OpenBetting();
            game.AnswerBalance("1500");
            if (endpoint == "playGameNows")
            {
                game.Play("10:3");
                app.Host.Click("btnBetOk");
            }
            else
            {
                game.Answer("getResults/", "[]");
                if (endpoint == "drawClaimAll/")
                {
                    game.Answer("checkWin/", KorvaneGame.Code("250"));
                    app.Host.Click("btnClaim");
                }
            }
        }

        app.Web.To(endpoint).First(post => !post.Outcome.IsCompleted).Reply("""{"code":"not_match","message":"","extaData":null}""");
        app.Host.StepFrame();
        app.Host.StepFrame();

        Assert.Equal(KorvaneScreens.Login, app.Host.ActiveScreenName);
        Assert.Equal(SessionEnded, app.Host.LabelText("message"));
        Assert.Equal(ScreenHost.UserId, app.Host.FieldText("userid"));
    }

    [Fact]
    public void The_reason_stays_while_the_player_types_goes_at_the_next_attempt_and_shows_only_once()
    {
        using var app = new ScreenHost();
        SignOutFrom(app, KorvaneScreens.WheelGame, "notice");

        app.Host.Type("userid", ScreenHost.UserId);
        app.Host.PressKey(Key.Tab);
        Assert.Equal(OtherDevice, app.Host.LabelText("message"));
        app.Host.Type("password", ScreenHost.Password);
        app.Host.PressKey(Key.Enter);
        Assert.Equal("", app.Host.LabelText("message"));
        Assert.Single(app.Web.To("authenticateUser/"));

        app.Host.InHost(() => app.Host.Root!.Get<LoginManager>()!.Screens.ReloadActive());
        app.Host.StepFrame();
        Assert.Equal("", app.Host.LabelText("message"));
    }

    [Fact]
    public void Logging_out_of_the_lobby_ends_the_session_at_the_service_and_gives_no_reason()
    {
        using var app = new ScreenHost();
        app.SignIn();
        app.Start(KorvaneScreens.Dashboard);

        app.Host.Click("btnLogout");
        app.Host.StepSeconds(1.6);

        Assert.Equal(KorvaneScreens.Login, app.Host.ActiveScreenName);
        Assert.Equal("", app.Host.LabelText("message"));
        Assert.Empty(Assert.Single(app.Web.To("endSession/")).Fields);
    }

    /// <summary>Signs the player out of <paramref name="screen"/>: a login check answered "not_login", or another device's notice.</summary>
    private static void SignOutFrom(ScreenHost app, string screen, string way)
    {
        if (screen == KorvaneScreens.WheelGame)
        {
            var game = new KorvaneGame(app: app);
            if (way == "notice")
            {
                var notice = RecordJson.Write(new Response { code = ScreenHost.UserId, message = "device-B2", extaData = null });
                game.Raise("NewLogin", RecordJson.Write(new RoomData { roomId = "QUILLMORAND01", message = notice }));
                app.Host.StepFrame();
                return;
            }
        }
        else
        {
            app.SignIn();
            app.Start(screen);
        }

        app.Web.To("checkUserLoginInfo/")[^1].Reply("""{"code":"not_login"}""");
        app.Host.StepFrame();
    }
}
