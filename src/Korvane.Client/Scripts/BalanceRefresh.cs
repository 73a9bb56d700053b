using System.Collections;
using Korvane.Engine;

namespace Korvane.Client;

/// <summary>The balance refresh that the lobby and the game screen share.</summary>
internal static class BalanceRefresh
{
    /// <summary>
    /// Asks the service for the signed-in user's record. Only a user record to store (<see cref="UserRecord.TryRead"/>)
    /// replaces the stored one, and <paramref name="show"/> gets it with its balance; any other reply changes nothing.
    /// </summary>
    public static IEnumerator Fetch(Component controller, WebForm webForm, LocalStorage localStorage, Action<PlayerModel, int> show)
    {
        var userid = localStorage.getUsers().userid ?? "";
        var request = Wait.For(webForm.Post(WebEndpoints.GetUserByUserid, ("userid", userid)));
        yield return request;

        if (!WebReply.TryGetAccountText(request, controller, localStorage, out var reply) || !UserRecord.TryRead(reply, userid, out var user, out var points))
        {
            yield break;
        }

        localStorage.saveUsers(user);
        show(user, points);
    }
}
