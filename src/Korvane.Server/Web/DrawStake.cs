using System.Globalization;
using Korvane.Server.Game;

namespace Korvane.Server.Web;

/// <summary>What a player has staked in all on one number of a draw, as "getDrawBets/" lists it: both as text.</summary>
public sealed record DrawStake(string pred_game, string point)
{
    public static DrawStake Of(NumberStake stake)
    {
        ArgumentNullException.ThrowIfNull(stake);
        return new DrawStake(stake.Number.ToString(CultureInfo.InvariantCulture), stake.Points.ToString(CultureInfo.InvariantCulture));
    }
}
