using System.Collections;
using Korvane.Client.Layouts;
using Korvane.Engine;
using Microsoft.Extensions.Logging;

namespace Korvane.Client;

/// <summary>
/// The login screen "Login": checks the form, authenticates the user id and password, announces the new login on
/// the real-time channel, fetches and stores the user record and opens the lobby "Dashboard". A failed login shows
/// its message and the panel; the close button quits the app.
/// </summary>
public sealed class LoginManager : Component
{
    public const string SigningInText = "Signing in…";
    public const string UnreachableText = "The game server could not be reached.";

    public InputField userid = null!;
    public InputField password = null!;
    public Label message = null!;
    public Button btnLogin = null!;
    public Button btnClose = null!;
    public WebForm webForm = null!;
    public LocalStorage localStorage = null!;
    public Variables variables = null!;
    public AnimationCurve? curve;
    public GameSocket gameSocketf = null!;
    public ScreenObject invalidPanel = null!;
    public Button btnOkInvalid = null!;
    public ScreenObject BGS = null!;
    public Label message_text = null!;

    /// <summary>The login button's caption, which says "Signing in…" while a sign-in waits; set with the layout.</summary>
    public Label btnLoginText = null!;

    private InputField? refocus;
    private string loginCaption = "";

    public void loginButtonClicked()
    {
        SoundManager.sm.playSound(Effect.Click);
        if (userid.Text == "")
        {
            message.Text = "Userid Required";
            return;
        }

        if (password.Text == "")
        {
            message.Text = "Password Required";
            return;
        }

        message.Text = "";
        lockLogin(true);
        StartRoutine(userAuthenticate());
    }

    /// <summary>While a sign-in waits, the button is locked (no second request) and says so; the lobby or an answer ends it.</summary>
    private void lockLogin(bool waiting)
    {
        btnLogin.Interactable = !waiting;
        btnLoginText.Text = waiting ? SigningInText : loginCaption;
    }

    /// <summary>A sign-in that ended without an answer the form knows: the server was not reached, or did not answer as one.</summary>
    private void signInUnanswered()
    {
        lockLogin(false);
        message.Text = UnreachableText;
    }

    public IEnumerator userAuthenticate()
    {
        var request = Wait.For(webForm.Post(
            WebEndpoints.AuthenticateUser, ("userid", userid.Text), ("password", password.Text), ("device_id", Services.DeviceInfo.UniqueId)));
        yield return request;

        if (!WebReply.TryGetText(request, Logger, out var reply) || !RecordJson.TryRead<Response>(reply, out var response))
        {
            signInUnanswered();
            yield break;
        }

        if (response.code != "success")
        {
            lockLogin(false);
        }

        switch (response.code)
        {
            case "success":
                Logger.LogInformation("Login Success");
                sendEmit(userid.Text);
                StartRoutine(getUserInfo());
                break;
            case "not_match":
                Logger.LogInformation("Login Failed !");
                message.Text = "Invalid Username or Password";
                showInvalidPanel();
                break;
            case "not_found":
                Logger.LogInformation("User Not Found !");
                message_text.Text = "Invalid Username or Password";
                showInvalidPanel();
                break;
            case "block":
                Logger.LogInformation("Your Account Blocked By Admin !");
                message_text.Text = "Your Account Blocked By Admin !";
                showInvalidPanel();
                break;
            default:
                signInUnanswered();
                break;
        }
    }

    /// <summary>Tells the other devices of this user, through the channel, that it signed in here.</summary>
    public void sendEmit(string userid)
    {
        var notice = RecordJson.Write(new Response { code = userid, message = Services.DeviceInfo.UniqueId, extaData = null });
        Logger.LogInformation("Join New Room");
        gameSocketf.EmitData(RealtimeEvents.NewLogin, new RoomData { roomId = variables.GAME_NAME, message = notice });
    }

    public IEnumerator getUserInfo()
    {
        var typedPassword = password.Text;
        var typedUserid = userid.Text;
        var request = Wait.For(webForm.Post(WebEndpoints.GetUserByUserid, ("userid", typedUserid)));
        yield return request;

        var outcome = request.Result;
        if (!outcome.IsSuccess)
        {
            Logger.LogError("{Error}", outcome.Text);
            signInUnanswered();
            yield break;
        }

        if (!UserRecord.TryRead(outcome.Text, typedUserid, out var user, out _))
        {
            signInUnanswered();
            yield break;
        }

        // The service may leave the password out of the record; the typed one keeps the form prefilled next time.
        if (string.IsNullOrEmpty(user.password))
        {
            user.password = typedPassword;
        }

        localStorage.saveUsers(user);
        yield return Wait.Seconds(0.5);
        Screens.Load(KorvaneScreens.Dashboard);
    }

    public void btnInvalidOkClicked()
    {
        invalidPanel.Active = false;
        refocus?.Focus();
    }

    /// <summary>The card takes the keyboard from the form while it shows; its OK gives it back to the field that had it.</summary>
    private void showInvalidPanel()
    {
        refocus = userid.IsFocused ? userid : password.IsFocused ? password : refocus;
        invalidPanel.Active = true;
    }

    public void closeButtonClicked()
    {
        SoundManager.sm.playSound(Effect.Click);
        StartRoutine(closeGameNow());
    }

    public IEnumerator closeGameNow()
    {
        yield return Wait.Seconds(1.5);
        Screens.Quit();
    }

    public void ScreenSetup(int screenWidth, int screenHeight) => BackgroundScale.Apply(BGS, screenWidth, screenHeight);

    /// <summary>Joins the app room under the game's name; for the layout, no step of the screen calls it.</summary>
    public void joinGameRoom()
    {
        Logger.LogInformation("Join New Room");
        gameSocketf.EmitData(RealtimeEvents.JoinRoom, new RoomData { roomId = variables.GAME_NAME, message = variables.GAME_NAME + " JOIN ROOM" });
    }

    protected override void Awake()
    {
        Services.DeviceInfo.SetSleepTimeoutNever();
        variables = new Variables();
        webForm = new WebForm(Services.WebClient, variables);
        localStorage = new LocalStorage();
        if (localStorage.isLogged())
        {
            var user = localStorage.getUsers();
            userid.Text = user.userid ?? "";
            password.Text = user.password ?? "";
        }

        // Sent back here by a sign-out elsewhere: say why under the form, until the next attempt writes there.
        if (SignOutReason.TextOf(localStorage.takeSignOutReason()) is { } reason)
        {
            message.Text = reason;
        }

        loginCaption = btnLoginText.Text;
        btnLogin.AddClickHandler(loginButtonClicked);
        btnClose.AddClickHandler(closeButtonClicked);
        btnOkInvalid.AddClickHandler(btnInvalidOkClicked);

        var (width, height) = ScreenSize.Logged(this);
        ScreenSetup(width, height);
    }

    protected override void Start() => Logger.LogInformation("{DeviceId}", Services.DeviceInfo.UniqueId);
}
