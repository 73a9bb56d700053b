using System.Globalization;
using Korvane.Server.Game;

namespace Korvane.Server.Web;

/// <summary>
/// The game's rules as this server plays them, for the client's rules card: the payout, how often each bonus comes
/// (percent of draws), the most a number takes, when betting closes and how long a draw lasts. Text members, as
/// every record of the service.
/// </summary>
public sealed record RulesReply(
    string payout,
    string double_percent,
    string quadruple_percent,
    string max_stake,
    string bets_close_at,
    string draw_seconds)
{
    public static RulesReply Of(KorvaneServerOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        return new RulesReply(
            Text(GameRules.Payout),
            Text(options.Bonus.DoublePercent),
            Text(options.Bonus.QuadruplePercent),
            Text(GameRules.MaxStakePerNumber),
            Text(GameRules.BetsCloseAtSeconds),
            Text(options.DrawSeconds));
    }

    private static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);
}
