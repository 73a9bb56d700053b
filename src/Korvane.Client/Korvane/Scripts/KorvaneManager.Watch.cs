using System.Collections;
using Korvane.Client.Layouts;
using Microsoft.Extensions.Logging;

namespace Korvane.Client;

/// <summary>
/// What runs beside the draws on the game screen: the login check every 7 s, the away reports, the single-login
/// rule, the way back to the lobby when the connection is lost, and the game room's joins and leave.
/// </summary>
public sealed partial class KorvaneManager
{
    private readonly LoginWatch loginWatch = new();

    /// <summary>The login check, at once and every 7 s; none while the last still waits for its answer.</summary>
    public void FunctionToCall()
    {
        Logger.LogInformation("Function called!");
        loginWatch.Start(this, webForm, localStorage);
    }

    public IEnumerator checkUserExist() => LoginWatch.CheckUserExist(this, webForm, localStorage);

    /// <summary>Presence report: "0" (away) when the game loses the focus or quits, "1" (present) when it is back.</summary>
    public IEnumerator userInfoUpdate(string status) => PresenceReport.Send(this, webForm, localStorage, status);

    /// <summary>
    /// The single-login rule: a notice that the stored user signed in on another device forgets the kept password and
    /// returns to the login screen, whose form keeps the user id, as after the lobby's sign-out. This device's own
    /// notice, or another user's, changes nothing.
    /// </summary>
    public void logOut(string message)
    {
        if (!RecordJson.TryRead<Response>(message, out var notice))
        {
            return;
        }

        if (localStorage.getUsers().userid == notice.code && Services.DeviceInfo.UniqueId != notice.message)
        {
            localStorage.forgetPassword();
            localStorage.saveSignOutReason(SignOutReason.OtherDevice);
            Screens.Load(KorvaneScreens.Login);
        }
    }

    /// <summary>The connection was lost: leave the note for the lobby's popup and go there at once.</summary>
    public void openInternetPoup()
    {
        localStorage = new LocalStorage();
        localStorage.saveNetMessage("yes");
        Screens.Load(KorvaneScreens.Dashboard);
    }

    public void leaveGameRoom() =>
        gameSocketf.EmitData(RealtimeEvents.LeaveRoom, new RoomData { roomId = roomId, message = "join 7 up 7 Down game" });

    /// <summary>Joins the game room through the screen's channel; for the layout, no step of the screen calls it.</summary>
    public void joinGameRoom()
    {
        Logger.LogInformation("Join New Room");
        var room = new RoomData { roomId = roomId, message = "join bingo game" };
        Logger.LogInformation("{Payload}", RecordJson.Write(room));
        gameSocketf.EmitData(RealtimeEvents.JoinRoom, room);
    }

    /// <summary>Joins the app room under the game's name; for the layout, no step of the screen calls it.</summary>
    public void joinGameRoom2()
    {
        Logger.LogInformation("Join New Room");
        gameSocketf.EmitData(RealtimeEvents.JoinRoom, new RoomData { roomId = variables.GAME_NAME, message = variables.GAME_NAME + " JOIN ROOM" });
    }

    /// <summary>
    /// For the layout; does nothing. The screen's channel connects by itself as the screen opens, so there is nothing
    /// left for a control to start.
    /// </summary>
    public void ConnectionSocket()
    {
    }

    protected override void OnApplicationQuit() => StartRoutine(userInfoUpdate(PresenceReport.Away));

    // A player back in the game is present again, as the lobby's start reports.
    protected override void OnApplicationFocus(bool hasFocus) => StartRoutine(userInfoUpdate(hasFocus ? PresenceReport.Present : PresenceReport.Away));

    protected override void OnApplicationPause(bool paused)
    {
        if (!paused)
        {
            StartRoutine(userInfoUpdate(PresenceReport.Present));
        }
    }
}
