using System.Globalization;

namespace Korvane.Client;

/// <summary>
/// The rules card's text: the payout, the bonus and how often it comes, the stake limit and when betting closes,
/// from the service's rules where it gave them (numbers it did not give, or gave unreadable, fall back to the
/// game's usual ones and the bonus line leaves out how often), then what the controls and the fair-draw marks mean.
/// </summary>
public static class RulesText
{
    public static string Of(RulesModel? rules)
    {
        var payout = Number(rules?.payout) ?? 9;
        var maxStake = Number(rules?.max_stake) ?? 5000;
        var closeAt = Number(rules?.bets_close_at) ?? 10;
        var bonus = (Number(rules?.double_percent), Number(rules?.quadruple_percent)) is ({ } twice, { } four)
            ? Invariant($"Bonus: a draw pays 2x in {twice} % of draws and 4x in {four} % of draws, on every win of it.")
            : "Bonus: some draws pay 2x or 4x on every win of them.";
        return string.Join(
            '\n',
            Invariant($"A win pays the stake x {payout}: stake 10 on the drawn number and win {10 * payout}."),
            bonus,
            Invariant($"At most {maxStake} on one number in a draw. Betting closes when {closeAt} s are left."),
            "Clear empties the board. Double stakes every number's stake again. Repeat stakes again the board last cleared or sent in this draw. Bet sends the board. Claim puts your wins into your balance.",
            "Fair draws: a green tick on a result means it is the one the server committed to while betting was open (an outlined tick: checked against its own record, a draw from before you opened the game); amber, the commitment came too late; red, the result does not match it or the chain of past draws was rewritten; a struck box, a cancelled draw; no mark, the server published no commitment. Point at a result for its seal.");
    }

    private static int? Number(string? text) => PlainNumber.TryRead(text, 1_000_000, out var value) ? value : null;

    private static string Invariant(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);
}
