namespace Korvane.Server.Accounts;

/// <summary>
/// A user as the client receives it from "getUserByUserid/": every member is text, in the client's order.
/// The password member is always empty; the service never hands out passwords or their hashes.
/// </summary>
public sealed record Player(
    string ur_id,
    string sadmin_id,
    string agent_id,
    string admin_id,
    string stockage_id,
    string distributer_id,
    string name,
    string role,
    string userid,
    string password,
    string point,
    string comm_balance,
    string comm_per,
    string device_name,
    string regi_date,
    string regi_time,
    string regi_from,
    string user_status,
    string is_deleted,
    string is_blocked);
