using System.Collections;
using System.Globalization;
using Korvane.Client.Layouts;
using Korvane.Engine;
using Microsoft.Extensions.Logging;

namespace Korvane.Client;

/// <summary>
/// The lobby "Dashboard": shows the signed-in user and the balance, refreshes the balance once, reports the user
/// present, checks every 7 s that this device still holds the login, shows the connection-loss popup the game
/// left a note for, and opens the games. Logout and close end the login here.
/// </summary>
public sealed class LobbyManager : Component
{
    private const float LoginCheckSeconds = 7;

    private static readonly ClassReference<LobbyManager> Shared = new();

    private readonly LoginWatch loginWatch = new();

    public Variables variables = null!;
    public LocalStorage localStorage = null!;
    public Label balanceText = null!;
    public Label useridText = null!;
    public int point;
    public Button btnLogout = null!;
    public Button btnKorvane = null!;
    public WebForm webForm = null!;
    public ObjectTemplate netPopupMessage = null!;
    public ScreenObject dialogHolder = null!;
    public ScreenObject BGS = null!;

    /// <summary>The live lobby controller.</summary>
    public static LobbyManager? lbm => Shared.Live;

    public void ScreenSetup(int screenWidth, int screenHeight) => BackgroundScale.Apply(BGS, screenWidth, screenHeight);

    public void btnKorvaneClicked()
    {
        SoundManager.sm.playSound(Effect.Click);
        StartRoutine(startOpen());
    }

    public IEnumerator startOpen()
    {
        yield return Wait.Seconds(1);
        Screens.Load(KorvaneScreens.WheelGame);
    }

    /// <summary>Balance refresh: the service's user record replaces the stored one and its balance is shown.</summary>
    public IEnumerator getUserInfo() => BalanceRefresh.Fetch(this, webForm, localStorage, (_, points) => ShowBalance(points));

    /// <summary>Shows the connection-loss popup while the note "net" is set and not acknowledged.</summary>
    public void checkMessage()
    {
        localStorage = new LocalStorage();
        if (localStorage.getNetMessage())
        {
            Instantiate(netPopupMessage, dialogHolder);
        }
    }

    public void btnMorvikClicked() => Screens.Load("morvik");

    public void btnMorvik2Clicked() => Screens.Load("morvik2");

    public void btnQuorrel1Clicked() => Screens.Load("Quorrel");

    public void btnQuorrel2Clicked() => Screens.Load("QuorrelTwo");

    public void btnVasquenClicked() => Screens.Load("Vasquen");

    public void btnDalvenorClicked() => Screens.Load("Dalvenor");

    public void ostrivalClicked() => Screens.Load("Ostrival");

    public void yellomarClicked() => Screens.Load("yellomar");

    /// <summary>Changing the password is not offered; a layout control bound here does nothing.</summary>
    public void btnChangePasswordClicked()
    {
    }

    public void logoutClicked()
    {
        SoundManager.sm.playSound(Effect.Click);
        // The service ends the login's session at once, rather than when it has been idle long enough.
        _ = webForm.Post(WebEndpoints.EndSession);
        localStorage.logOut();
        StartRoutine(gotoLogin());
    }

    public IEnumerator gotoLogin()
    {
        yield return Wait.Seconds(1.5);
        Screens.Load(KorvaneScreens.Login);
    }

    public void closeButtonClicked()
    {
        StartRoutine(userInfoUpdate(PresenceReport.Away, "ClosebuttonClicked"));
        Screens.Quit();
    }

    /// <summary>The login check, at once and every 7 s; none while the last still waits for its answer.</summary>
    public void FunctionToCall()
    {
        Logger.LogInformation("Function called!");
        loginWatch.Start(this, webForm, localStorage);
    }

    /// <summary>Any answer but "success" means another device holds the login: back to the login screen.</summary>
    public IEnumerator checkUserExist() => LoginWatch.CheckUserExist(this, webForm, localStorage);

    /// <summary>Presence report: "1" present, "0" away; <paramref name="mess"/> only names the moment in the log.</summary>
    public IEnumerator userInfoUpdate(string status, string mess)
    {
        localStorage = new LocalStorage();
        Logger.LogInformation("First time Call:- {Status}", status);
        Logger.LogInformation("First time Call For:- {Moment}", mess);
        return PresenceReport.Send(this, webForm, localStorage, status);
    }

    protected override void Awake()
    {
        Shared.Claim(this);
        // Made at creation, not before the first frame: a quit or pause notice can come between the two.
        variables = new Variables();
        webForm = new WebForm(Services.WebClient, variables);
        localStorage = new LocalStorage();
        var (width, height) = ScreenSize.Logged(this);
        ScreenSetup(width, height);
        btnLogout.AddClickHandler(logoutClicked);
        btnKorvane.AddClickHandler(btnKorvaneClicked);
    }

    protected override void Start()
    {
        Services.DeviceInfo.SetSleepTimeoutNever();
        var user = localStorage.getUsers();
        // The lobby opens for a signed-in user, whose stored balance is an integer; anything else shows as 0.
        ShowBalance(UserRecord.TryReadPoints(user.point, out var points) ? points : 0);
        useridText.Text = "FUN" + user.userid;

        InvokeRepeating(FunctionToCall, LoginCheckSeconds);
        StartRoutine(getUserInfo());
        StartRoutine(userInfoUpdate(PresenceReport.Present, "First"));
        checkMessage();
    }

    /// <summary>Enter opens the wheel game as its tile does, unless the connection-loss popup is up.</summary>
    protected override void Update()
    {
        if (Input.KeyWentDown(Key.Enter) && dialogHolder.Children.Count == 0)
        {
            btnKorvane.Press();
        }
    }

    private void ShowBalance(int points)
    {
        point = points;
        balanceText.Text = points.ToString(CultureInfo.InvariantCulture);
    }

    protected override void OnApplicationQuit() => StartRoutine(userInfoUpdate(PresenceReport.Away, "Application Quit"));

    // Pause and resume alike: the flag is not examined.
    protected override void OnApplicationPause(bool paused) => StartRoutine(userInfoUpdate(PresenceReport.Away, "Application Pause"));
}
