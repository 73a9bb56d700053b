namespace Korvane.Server.Game;

/// <summary>The payload of "GameStart", "Timer" and "GameEnd": all members text, <c>sec</c> the seconds left.</summary>
public sealed record GameResponse(string roomId, string data, string draw_date, string draw_time, string slote_id, string sec);

/// <summary>The payload of "GameResult"; <c>ex</c> "0" means no bonus.</summary>
public sealed record GameResultResponse(string roomId, string slote_id, string data, string gm_id, string result_no, string result_color, string ex);
