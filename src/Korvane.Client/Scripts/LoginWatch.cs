using System.Collections;
using Korvane.Client.Layouts;
using Korvane.Engine;
using Microsoft.Extensions.Logging;

namespace Korvane.Client;

/// <summary>The login check that the lobby and the game screen both run every 7 s, one at a time.</summary>
internal sealed class LoginWatch
{
    private Routine? _check;

    /// <summary>
    /// Starts a check on <paramref name="controller"/>, unless the last one still waits for its answer: a server that
    /// does not answer gets no second request until the first has failed at its time limit.
    /// </summary>
    public void Start(Component controller, WebForm webForm, LocalStorage localStorage)
    {
        if (_check is { IsRunning: true })
        {
            controller.Logger.LogDebug("The last login check is still waiting for its answer; no new one is sent.");
            return;
        }

        _check = controller.StartRoutine(CheckUserExist(controller, webForm, localStorage));
    }

    /// <summary>
    /// Asks the service whether this device still holds the stored user's login. Any readable answer but "success"
    /// means another device took it: back to the login screen, which says why; the user's entries stay, so the form
    /// comes up filled.
    /// </summary>
    public static IEnumerator CheckUserExist(Component controller, WebForm webForm, LocalStorage localStorage)
    {
        var request = Wait.For(webForm.Post(
            WebEndpoints.CheckUserLoginInfo, ("userid", localStorage.getUsers().userid ?? ""), ("device_id", controller.Services.DeviceInfo.UniqueId)));
        yield return request;

        if (WebReply.TryGetText(request, controller.Logger, out var reply)
            && RecordJson.TryRead<Response>(reply, out var response) && response.code != "success")
        {
            localStorage.saveSignOutReason(SignOutReason.SessionEnded);
            controller.Screens.Load(KorvaneScreens.Login);
        }
    }
}
