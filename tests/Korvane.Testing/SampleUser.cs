using Korvane.Client;

namespace Korvane.Testing;

/// <summary>The signed-in player that the screen tests and the long-session benchmark store, field by field.</summary>
public static class SampleUser
{
    public const string UserId = "player7";
    public const string UrId = "41";

    public static PlayerModel Record(string point, string password) => new()
    {
        ur_id = UrId,
        sadmin_id = "1",
        agent_id = "2",
        admin_id = "3",
        stockage_id = "4",
        distributer_id = "5",
        name = "Player Seven",
        role = "player",
        userid = UserId,
        password = password,
        point = point,
        comm_balance = "0",
        comm_per = "0",
        device_name = "Android",
        regi_date = "2026-12-01",
        regi_time = "10:00:00",
        regi_from = "web",
        user_status = "1",
        is_deleted = "0",
        is_blocked = "0",
    };
}
