namespace Korvane.Client.Tests.Screens;

/// <summary>
/// Replies to a user fetch that are no user record to store, whichever screen asked for <see cref="ScreenHost.UserId"/>:
/// the login's fetch, the lobby's refresh and the game's refresh take them alike and store nothing.
/// </summary>
internal static class UserReplies
{
    public static TheoryData<string> NotToStore => new()
    {
        "not json",
        "[1,2]",
        """{"code":"error","message":"no such user"}""",
        """{"ur_id":"","userid":"","point":"0"}""",
        """{"ur_id":"41","point":"10"}""",
        // Named, but not a whole record: no balance, or one that is no decimal integer.
        """{"ur_id":"77","userid":"player7"}""",
        With(u => u.point = null),
        With(u => u.point = ""),
        With(u => u.point = "12.5"),
        With(u => u.point = "1e3"),
        With(u => u.point = "2147483648"),
        With(u => u.ur_id = ""),
        // Another user's record: storing it would sign that user in here.
        With(u => u.userid = "mallory"),
        With(u => u.userid = "player77"),
        // Texts beyond what a record holds.
        With(u => u.name = new string('n', UserRecord.MaxFieldLength + 1)),
        With(u => u.regi_from = new string('w', RecordJson.MaxFieldLength + 1)),
        """{"padding":" """ + new string(' ', UserRecord.MaxReplyLength) + "\"," + ScreenHost.UserReply()[1..],
    };

    private static string With(Action<PlayerModel> change)
    {
        var user = ScreenHost.User(password: "");
        change(user);
        return RecordJson.Write(user);
    }
}
