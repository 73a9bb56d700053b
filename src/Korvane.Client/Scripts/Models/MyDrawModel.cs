namespace Korvane.Client;

/// <summary>
/// One drawn draw the player bet in, as the service lists it ("getMyDraws/"): the stakes per number ("3:100,7:50"),
/// the result and its bonus digit ("" or "0" for none), what it paid and whether that was claimed ("1" or "0").
/// </summary>
public sealed class MyDrawModel
{
    public string? slote_id;
    public string? draw_date;
    public string? draw_time;
    public string? stakes;
    public string? result_no;
    public string? ex;
    public string? won;
    public string? claimed;
}
