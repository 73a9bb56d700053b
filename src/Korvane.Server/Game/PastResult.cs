namespace Korvane.Server.Game;

/// <summary>One past result as "getResults/" lists it; <c>ex</c> is "" for a draw without bonus.</summary>
public sealed record PastResult(string grst_id, string gm_id, string slote_id, string result_no, string result_color, string ex, string date_g);
