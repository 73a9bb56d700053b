using System.Diagnostics.CodeAnalysis;
using System.Globalization;

namespace Korvane.Client;

/// <summary>Reading the web service's user record and its balance.</summary>
internal static class UserRecord
{
    /// <summary>Longest reply that can be a user record: its twenty short fields take a few hundred characters.</summary>
    public const int MaxReplyLength = 4096;

    /// <summary>Longest text of any one field of a user record (ids, names, dates, the balance).</summary>
    public const int MaxFieldLength = 256;

    /// <summary>
    /// The reply as a user record worth storing: a readable <see cref="PlayerModel"/> of at most
    /// <see cref="MaxReplyLength"/> characters, no field longer than <see cref="MaxFieldLength"/>, with a non-empty
    /// <c>ur_id</c>, the <c>userid</c> asked for (in any case: a service may spell it its own way) and a decimal
    /// integer <c>point</c>. Anything less (an error object such as {"code":"error"}, a record missing the balance,
    /// another user's record) would empty the stored user, swap it or keep an unbounded text, and is refused.
    /// </summary>
    /// <param name="userid">The user asked for: a record of anyone else is not the signed-in user's and is refused.</param>
    /// <param name="points">The record's balance.</param>
    public static bool TryRead(string? reply, string? userid, [NotNullWhen(true)] out PlayerModel? user, out int points)
    {
        points = 0;
        if (reply is { Length: <= MaxReplyLength } && RecordJson.TryRead(reply, out user) && FieldsFit(user)
            && !string.IsNullOrEmpty(user.ur_id) && !string.IsNullOrEmpty(user.userid)
            && string.Equals(user.userid, userid, StringComparison.OrdinalIgnoreCase) && TryReadPoints(user.point, out points))
        {
            return true;
        }

        user = null;
        return false;
    }

    /// <summary>A balance text as a 32-bit decimal integer; false when it is none.</summary>
    public static bool TryReadPoints(string? text, out int points) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out points);

    private static bool FieldsFit(PlayerModel user) =>
        RecordShape.Of(typeof(PlayerModel)).Fields.All(f => f.Get(user) is not string { Length: > MaxFieldLength });
}
