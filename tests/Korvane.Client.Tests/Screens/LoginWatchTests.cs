using Korvane.Client.Layouts;

namespace Korvane.Client.Tests.Screens;

/// <summary>The login check every 7 s of the lobby and the game screen against a server that does not answer.</summary>
public sealed class LoginWatchTests : IDisposable
{
    private readonly ScreenHost _app = new();

    public void Dispose() => _app.Dispose();

    [Theory]
    [InlineData(KorvaneScreens.Dashboard, false)]
    [InlineData(KorvaneScreens.Dashboard, true)]
    [InlineData(KorvaneScreens.WheelGame, false)]
    [InlineData(KorvaneScreens.WheelGame, true)]
    public void No_new_login_check_is_sent_while_the_last_waits_and_the_next_goes_once_it_has_ended(string screen, bool answered)
    {
        _app.SignIn();
        _app.Start(screen);
        if (screen == KorvaneScreens.WheelGame)
        {
            _app.Sockets.Last.Raise("connect");
        }

        _app.Host.StepSeconds(30);
        var first = Assert.Single(_app.Web.To("checkUserLoginInfo/"));
        if (answered)
        {
            first.Reply("""{"code":"success"}""");
        }
        else
        {
            first.Fail("The server did not answer within 30 s.");
        }

        _app.Host.StepSeconds(7);

        Assert.Equal(screen, _app.Host.ActiveScreenName);
        Assert.Equal(2, _app.Web.To("checkUserLoginInfo/").Count);
    }
}
