using System.Numerics;
using Korvane.Engine;
using Korvane.Engine.Platform;

namespace Korvane.Client.Layouts;

/// <summary>
/// The login screen: a centred panel with "Sign in", the user id and password fields, the login button and the
/// status line; the failed-login card over a veil, hidden until a failure; the close button at the top right, above
/// the veil.
/// </summary>
internal static class LoginLayout
{
    /// <summary>What the failed-login card says before any failure has written to it.</summary>
    public const string PanelText = "Sign-in failed";

    public static ScreenObject Build(string name, IReadOnlyList<AudioClip> clips)
    {
        var root = Theme.Root(name);
        var background = Theme.Background(root, "BGS", new Vector2(640, 360), 460);

        var panel = Theme.Panel(root, "LoginPanel", new Rect(380, 150, 520, 400));
        Theme.Text(panel, "Title", new Rect(0, 22, 520, 56), "Sign in", Theme.TitleSize, Theme.Gold, bold: true);
        var userid = Theme.Field(panel, "userid", new Rect(60, 100, 400, 56), "User id");
        var password = Theme.Field(panel, "password", new Rect(60, 176, 400, 56), "Password", masked: true);
        var login = Theme.Button(panel, "btnLogin", new Rect(60, 258, 400, 60), "Login", Theme.Green);
        var message = Theme.Text(panel, "message", new Rect(20, 332, 480, 48), "", Theme.SmallSize, Theme.ErrorRed);
        userid.SubmitButton = login;
        password.SubmitButton = login;

        var invalidPanel = Theme.Veil(root, "invalidPanel");
        invalidPanel.Active = false;
        var (messageText, ok) = Theme.MessageCard(invalidPanel, "message_text", PanelText, "btnOkInvalid");

        // After the veil, so it stays above it: close quits whatever the screen is waiting for.
        var close = Theme.CloseButton(root, "btnClose", new Vector2(1232, 48));

        var sound = root.AddChild("SoundManager", default).Add<SoundManager>();
        sound.audioList = [.. clips];
        root.AddChild("PreventSleep", default).Add<PreventSleep>();
        var socket = root.AddChild("GameSocket", default).Add<GameSocket>();
        root.AddChild("Focus", default).Add<FocusOnStart>().field = userid;

        var manager = root.Add<LoginManager>();
        manager.userid = userid;
        manager.password = password;
        manager.message = message;
        manager.btnLogin = login;
        manager.btnLoginText = login.ScreenObject.Find("caption")!.Get<Label>()!;
        manager.btnClose = close;
        manager.curve = AnimationCurve.EaseInOut(0, 0, 1, 1);
        manager.gameSocketf = socket;
        manager.invalidPanel = invalidPanel;
        manager.btnOkInvalid = ok;
        manager.BGS = background;
        manager.message_text = messageText;
        return root;
    }
}
