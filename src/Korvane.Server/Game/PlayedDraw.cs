namespace Korvane.Server.Game;

/// <summary>
/// One drawn draw a player bet in, as "getMyDraws/" lists it, all text: the player's stakes per number, lowest number
/// first ("3:100,7:50"), the result and its bonus (<c>ex</c> "" without one, as "getResults/" writes it), what the
/// draw paid the player ("0" for nothing) and whether that win was claimed ("1") or not ("0", also for no win).
/// </summary>
public sealed record PlayedDraw(
    string slote_id,
    string draw_date,
    string draw_time,
    string stakes,
    string result_no,
    string ex,
    string won,
    string claimed);
