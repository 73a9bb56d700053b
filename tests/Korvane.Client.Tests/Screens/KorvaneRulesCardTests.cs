/*
 * Opens the rules card on a headless game screen, answers its getRules request with good or bad
 * replies, and checks the text as well as what the closing key or button leaves untouched behind
 * the card. The card has usable text before the service answers, and a reply it cannot use leaves
 * general wording in place of the bonus shares. Each test case runs on its own KorvaneGame.
 */
using Korvane.Client.Layouts;
using Korvane.Engine;

namespace Korvane.Client.Tests.Screens;

/// <summary>The game's rules card: opened by H or "?", filled from the service's rules, closed without reaching the game.</summary>
public sealed class KorvaneRulesCardTests : IDisposable
{
    private const string Rules = """{"payout":"9","double_percent":"5","quadruple_percent":"2","max_stake":"5000","bets_close_at":"10","draw_seconds":"60"}""";

    private readonly KorvaneGame _game = new();

    public void Dispose() => _game.Dispose();

    private HeadlessHost Host => _game.Host;

    private bool CardShown => Host.Find("rulesCard")!.Active;

    /// <summary>
    /// Only a complete, valid reply puts the percentages in the text. An error object, text that is
    /// not JSON and a share of -1 all fall back to the general bonus line.
    /// </summary>
    [Theory]
    [InlineData("H", Rules, "2x in 5 % of draws and 4x in 2 % of draws")]
    [InlineData("?", Rules, "2x in 5 % of draws and 4x in 2 % of draws")]
    [InlineData("H", """{"code":"error"}""", "Bonus: some draws pay 2x or 4x")]
    [InlineData("H", "not json", "Bonus: some draws pay 2x or 4x")]
    [InlineData("H", """{"payout":"9","double_percent":"-1","quadruple_percent":"2"}""", "Bonus: some draws pay 2x or 4x")]
    public void The_card_shows_the_rules_with_the_bonus_shares_the_service_gave(string open, string reply, string bonus)
    {
        Open(open);

        Assert.True(CardShown);
        // Checked before the answer is given, so the payout of 9 must come from the card's own
        // defaults.
        Assert.Contains("A win pays the stake x 9", Host.LabelText("rulesText"), StringComparison.Ordinal);
        _game.Answer("getRules/", reply);

        var text = Host.LabelText("rulesText");
        Assert.Contains(bonus, text, StringComparison.Ordinal);
        // Holds for the failed replies too, so the built-in limits have to match the 5000 and 10 s
        // in the good reply.
        Assert.Contains("At most 5000 on one number in a draw. Betting closes when 10 s are left.", text, StringComparison.Ordinal);
        Assert.Contains("Repeat stakes again", text, StringComparison.Ordinal);
        Assert.Contains("Fair draws: a green tick", text, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(Key.Escape)]
    [InlineData(Key.Enter)]
    [InlineData(Key.H)]
    public void A_key_that_closes_the_card_does_not_reach_the_game_behind_it(Key key)
    {
        _game.OpenBetting();
        _game.Play("10:3");
        Open("H");
        // Taken with a stake of 10 on the board, so an Enter that reached the game would add a
        // post; the stake must also still be there afterwards.
        var posts = _game.Web.Posts.Count;

        Host.PressKey(key);
        Host.StepSeconds(2);

        Assert.False(CardShown);
        Assert.Equal(KorvaneScreens.WheelGame, Host.ActiveScreenName);
        Assert.Equal(posts, _game.Web.Posts.Count);
        Assert.Equal("10", _game.Stake(3));
    }

    [Fact]
    public void The_ok_button_closes_the_card_and_the_board_takes_clicks_again()
    {
        _game.OpenBetting();
        Open("?");

        Host.Click("btnRulesOk");
        _game.Play("10:4");

        Assert.False(CardShown);
        Assert.Equal("10", _game.Stake(4));
    }

    /// <summary>
    /// Here "?" means a click on the help button, not a key press.
    /// </summary>
    private void Open(string how)
    {
        if (how == "H")
        {
            Host.PressKey(Key.H);
        }
        else
        {
            Host.Click("btnHelp");
        }
    }
}
