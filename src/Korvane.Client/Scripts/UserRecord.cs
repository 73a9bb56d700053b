using System.Diagnostics.CodeAnalysis;
using System.Globalization;

namespace Korvane.Client;

/// <summary>Reading the web service's user record and its balance.</summary>
internal static class UserRecord
{
    /// <summary>
    /// The reply as a user record worth storing: a readable <see cref="PlayerModel"/> that names a user
    /// (non-empty <c>ur_id</c> and <c>userid</c>, the one asked for). An error object such as {"code":"error"} reads as a record
    /// with every field empty, and storing it would sign the player out.
    /// </summary>
    /// <param name="userid">The user asked for: a record of anyone else is not the signed-in user's and is refused.</param>
    public static bool TryRead(string? reply, string? userid, [NotNullWhen(true)] out PlayerModel? user)
    {
        if (RecordJson.TryRead(reply, out user) && !string.IsNullOrEmpty(user.ur_id) && !string.IsNullOrEmpty(user.userid)
            && string.Equals(user.userid, userid, StringComparison.Ordinal))
        {
            return true;
        }

        user = null;
        return false;
    }

    /// <summary>A balance text as a 32-bit decimal integer; false when it is none.</summary>
    public static bool TryReadPoints(string? text, out int points) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out points);
}
