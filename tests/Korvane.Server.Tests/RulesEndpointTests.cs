/*
 * Starts a server with chosen settings for each case, posts to the rules endpoint without a
 * session and compares the entire reply with what those settings should yield.
 */
using System.Text.Json;

namespace Korvane.Server.Tests;

/// <summary>The public rules endpoint answers the settings this server plays by, as text members.</summary>
public class RulesEndpointTests
{
    /// <summary>
    /// The shares run from both zero to 30 + 70 = 100, and the shortest draw, 11, is one above the
    /// bets_close_at of 10.
    /// </summary>
    [Theory]
    [InlineData(5, 2, 60)]
    [InlineData(0, 0, 11)]
    [InlineData(30, 70, 90)]
    public async Task The_rules_carry_the_bonus_shares_the_limits_and_the_draw_length_of_the_settings(int doublePercent, int quadruplePercent, int drawSeconds)
    {
        await using var server = await TestServer.StartAsync(configure: options =>
        {
            options.Bonus.DoublePercent = doublePercent;
            options.Bonus.QuadruplePercent = quadruplePercent;
            options.DrawSeconds = drawSeconds;
        });

        // Public: no session, and any fields.
        var reply = await server.PostAsAsync(null, "getRules/", ("gm_id", "9"));

        // Keeps each value's JSON kind beside its text, since the number 5 and the string "5"
        // would otherwise compare equal.
        var members = reply.Json.EnumerateObject().ToDictionary(m => m.Name, m => (m.Value.ValueKind, m.Value.ToString()));
        // Whole dictionaries are compared, so a missing or an additional member fails too. Payout,
        // max_stake and bets_close_at are literals because no case configures them.
        Assert.Equal(
            new Dictionary<string, (JsonValueKind, string)>
            {
                ["payout"] = (JsonValueKind.String, "9"),
                ["double_percent"] = (JsonValueKind.String, doublePercent.ToString(System.Globalization.CultureInfo.InvariantCulture)),
                ["quadruple_percent"] = (JsonValueKind.String, quadruplePercent.ToString(System.Globalization.CultureInfo.InvariantCulture)),
                ["max_stake"] = (JsonValueKind.String, "5000"),
                ["bets_close_at"] = (JsonValueKind.String, "10"),
                ["draw_seconds"] = (JsonValueKind.String, drawSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture)),
            },
            members);
    }
}
