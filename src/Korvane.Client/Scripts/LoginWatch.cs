using System.Collections;
using Korvane.Client.Layouts;
using Korvane.Engine;

namespace Korvane.Client;

/// <summary>The login check that the lobby and the game screen both run every 7 s.</summary>
internal static class LoginWatch
{
    /// <summary>
    /// Asks the service whether this device still holds the stored user's login. Any readable answer but "success"
    /// means another device took it: back to the login screen, the store untouched so the form comes up filled.
    /// </summary>
    public static IEnumerator CheckUserExist(Component controller, WebForm webForm, LocalStorage localStorage)
    {
        var request = Wait.For(webForm.Post(
            "checkUserLoginInfo/", ("userid", localStorage.getUsers().userid ?? ""), ("device_id", controller.Services.DeviceInfo.UniqueId)));
        yield return request;

        if (WebReply.TryGetText(request, controller.Logger, out var reply)
            && RecordJson.TryRead<Response>(reply, out var response) && response.code != "success")
        {
            controller.Screens.Load(KorvaneScreens.Login);
        }
    }
}
