using Korvane.Client.Layouts;
using Korvane.Engine;

namespace Korvane.Client.Tests.Screens;

/// <summary>The message cards answer the keyboard: Enter or Escape presses their OK, and nothing behind them.</summary>
public sealed class MessageCardKeysTests : IDisposable
{
    private readonly ScreenHost _app = new();

    public void Dispose() => _app.Dispose();

    private HeadlessHost Host => _app.Host;

    [Theory]
    [InlineData(Key.Enter, "not_match")]
    [InlineData(Key.Escape, "not_match")]
    [InlineData(Key.Enter, "block")]
    [InlineData(Key.Escape, "not_found")]
    public void A_key_closes_the_failed_login_card_and_gives_the_keyboard_back_to_the_form(Key key, string code)
    {
        _app.Start(KorvaneScreens.Login);
        Host.Type("userid", ScreenHost.UserId);
        Host.PressKey(Key.Tab);
        Host.Type("password", "wrong");
        Host.PressKey(Key.Enter);
        _app.Web.Single("authenticateUser/").Reply($$"""{"code":"{{code}}"}""");
        Host.StepFrame();
        Assert.True(Host.Find("invalidPanel")!.Active);

        Host.PressKey(key);

        Assert.False(Host.Find("invalidPanel")!.Active);
        Assert.Single(_app.Web.To("authenticateUser/"));
        Assert.True(Host.Get<InputField>("password").IsFocused);

        // The form is the keyboard's again: a corrected password goes with Enter.
        Host.PressKey(Key.Backspace);
        Host.PressKey(Key.Enter);
        Assert.Equal(2, _app.Web.To("authenticateUser/").Count);
        Assert.Equal(("password", "wron"), _app.Web.To("authenticateUser/")[1].Fields[1]);
    }

    [Theory]
    [InlineData(Key.Enter)]
    [InlineData(Key.Escape)]
    public void A_key_acknowledges_the_connection_loss_popup_and_only_the_next_Enter_opens_the_game(Key key)
    {
        _app.SignIn();
        _app.Store.SetString("net", "yes");
        _app.Start(KorvaneScreens.Dashboard);
        Host.StepFrame();
        Assert.Single(Host.Find("dialogHolder")!.Children);

        Host.PressKey(key);

        Assert.Empty(Host.Find("dialogHolder")!.Children);
        Assert.False(_app.Storage.getNetMessage());
        Host.StepSeconds(1.5);
        Assert.Equal(KorvaneScreens.Dashboard, Host.ActiveScreenName);

        Host.PressKey(Key.Enter);
        Host.StepSeconds(1.1);
        Assert.Equal(KorvaneScreens.WheelGame, Host.ActiveScreenName);
    }
}
