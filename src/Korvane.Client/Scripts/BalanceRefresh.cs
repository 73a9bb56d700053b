using System.Collections;
using Korvane.Engine;

namespace Korvane.Client;

/// <summary>The balance refresh that the lobby and the game screen share.</summary>
internal static class BalanceRefresh
{
    /// <summary>
    /// Asks the service for the signed-in user's record. Only a record of that user replaces the stored one (an
    /// error object or another user's record would sign the player out or swap them); when its balance is an
    /// integer, <paramref name="show"/> gets the record and the balance.
    /// </summary>
    public static IEnumerator Fetch(Component controller, WebForm webForm, LocalStorage localStorage, Action<PlayerModel, int> show)
    {
        var userid = localStorage.getUsers().userid ?? "";
        var request = Wait.For(webForm.Post("getUserByUserid/", ("userid", userid)));
        yield return request;

        if (!WebReply.TryGetText(request, controller.Logger, out var reply) || !UserRecord.TryRead(reply, userid, out var user))
        {
            yield break;
        }

        localStorage.saveUsers(user);
        if (UserRecord.TryReadPoints(user.point, out var points))
        {
            show(user, points);
        }
    }
}
