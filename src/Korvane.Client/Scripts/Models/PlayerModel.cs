namespace Korvane.Client;

/// <summary>The signed-in user, as the web service returns it and as the local store keeps it (one entry per field).</summary>
public sealed class PlayerModel
{
    public string? ur_id;
    public string? sadmin_id;
    public string? agent_id;
    public string? admin_id;
    public string? stockage_id;
    public string? distributer_id;
    public string? name;
    public string? role;
    public string? userid;
    public string? password;
    public string? point;
    public string? comm_balance;
    public string? comm_per;
    public string? device_name;
    public string? regi_date;
    public string? regi_time;
    public string? regi_from;
    public string? user_status;
    public string? is_deleted;
    public string? is_blocked;
}
