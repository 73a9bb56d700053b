using System.Collections;
using Korvane.Engine;

namespace Korvane.Client;

/// <summary>The presence report that the lobby and the game screen share.</summary>
internal static class PresenceReport
{
    /// <summary>Tells the service whether the signed-in user is here.</summary>
    public const string Present = "1";

    /// <summary>Tells the service the signed-in user went away.</summary>
    public const string Away = "0";

    /// <summary>The device name every report carries.</summary>
    private const string DeviceName = "Android";

    /// <summary>Reports <paramref name="status"/> for the stored user. The reply is not read; only a failure is logged.</summary>
    public static IEnumerator Send(Component controller, WebForm webForm, LocalStorage localStorage, string status)
    {
        var request = Wait.For(webForm.Post(
            WebEndpoints.UserInfoUpdate, ("ur_id", localStorage.getUsers().ur_id ?? ""), ("device_name", DeviceName), ("user_status", status)));
        yield return request;

        WebReply.TryGetText(request, controller.Logger, out _);
    }
}
