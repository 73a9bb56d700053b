using System.Globalization;
using Korvane.Engine;

namespace Korvane.Client;

/// <summary>One line of the my-bets table: the draw and its time, the stakes by number, the result and bonus, the win and its claim.</summary>
public sealed class MyBetsRow
{
    /// <summary>How many characters of stakes the column holds; the rest are counted, not written.</summary>
    private const int StakesWidth = 34;

    public ScreenObject row = null!;
    public Label drawText = null!;
    public Label timeText = null!;
    public Label stakesText = null!;
    public Label resultText = null!;
    public Label wonText = null!;
    public Label claimedText = null!;

    public void Show(MyDrawModel draw)
    {
        ArgumentNullException.ThrowIfNull(draw);
        var won = PlainNumber.TryRead(draw.won, int.MaxValue, out var points) ? points : 0;
        drawText.Text = draw.slote_id ?? "";
        timeText.Text = draw.draw_time is { Length: >= 5 } time ? time[..5] : draw.draw_time ?? "";
        stakesText.Text = Stakes(draw.stakes ?? "");
        resultText.Text = (draw.result_no ?? "") + (draw.ex is "2" or "4" ? "  " + draw.ex + "x" : "");
        wonText.Text = won > 0 ? won.ToString(CultureInfo.InvariantCulture) : "-";
        claimedText.Text = won == 0 ? "-" : draw.claimed == "1" ? "Claimed" : "Not claimed";
        row.Active = true;
    }

    /// <summary>"3:100,7:50" as "3: 100  7: 50", cut to the column with how many numbers are left out.</summary>
    private static string Stakes(string stakes)
    {
        var parts = stakes.Split(',', StringSplitOptions.RemoveEmptyEntries).Select(part => part.Replace(":", ": ", StringComparison.Ordinal)).ToList();
        var shown = string.Join("  ", parts);
        for (var kept = parts.Count - 1; shown.Length > StakesWidth && kept > 0; kept--)
        {
            shown = string.Join("  ", parts.Take(kept)) + "  +" + (parts.Count - kept).ToString(CultureInfo.InvariantCulture) + " more";
        }

        return shown;
    }
}
