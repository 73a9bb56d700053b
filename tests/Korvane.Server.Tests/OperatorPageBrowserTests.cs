/*
 * Drives the operator's page in headless Chromium through one scenario: signing in by the form, a
 * draw that takes a bet and is then drawn, and sign-ins held back after failures. The server is a
 * separate process on a temporary data directory, and an HTTP client plays alice beside the
 * browser. The steps share that server and its running draws, so their order matters: accounts go
 * on the books before the server starts, and the bet must arrive before the shown draw closes.
 * Waits on conditions in the page come before the reads that depend on them.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Korvane.Server.Accounts;

namespace Korvane.Server.Tests;

/// <summary>The operator's page in a real browser (Debian's headless Chromium) against a real server process.</summary>
public sealed partial class OperatorPageBrowserTests
{
    [Fact]
    public async Task Signed_in_through_the_form_the_page_shows_a_draw_going_by_and_a_bet_counted()
    {
        using var dir = new TempDirectory();
        await OperatorPageTests.AddOperatorAsync(dir.Path);
        Assert.Equal(0, (await ServerProcess.RunAsync(null, "user", "add", "--data-dir", dir.Path, "--userid", "alice", "--password", "alice-pw", "--points", "1000")).ExitCode);
        // Port 0 lets the system choose free ports. Draws of 15 seconds let a whole one pass in
        // real time while the test waits.
        using var server = await ServerProcess.StartAsync("--data-dir", dir.Path, "--web-port", "0", "--socket-port", "0", "--draw-seconds", "15");
        using var http = PinnedHttp.Create(ServerProcess.Certificate(dir.Path), server.WebServiceAddress);
        var page = new Uri(server.WebServiceAddress, "/operator/");
        await using var browser = await HeadlessChromium.StartAsync();

        await browser.NavigateAsync(page);
        await browser.WaitForAsync("!document.getElementById('sign-in').hidden", "the sign-in form");
        await browser.EvaluateAsync(
            $"document.getElementById('name').value = '{OperatorPageTests.OperatorName}';" +
            $"document.getElementById('password').value = '{OperatorPageTests.OperatorPassword}';" +
            "document.getElementById('sign-in-button').click()");
        await browser.WaitForAsync("!document.getElementById('dashboard').hidden", "the dashboard after signing in");
        Assert.Equal(OperatorPageTests.OperatorName, await browser.EvaluateAsync("document.getElementById('operator').textContent"));

        // A bet while the draw the page shows takes bets; then that draw goes by into the last draws.
        var session = await WebReply.SignInAsync(http, "alice", "alice-pw");
        var urId = (await WebReply.PostAsAsync(http, session, "getUserByUserid/", ("userid", "alice"))).Json.GetProperty("ur_id").GetString()!;
        // At least 2 s must be left, which gives time to read the draw's number and post the bet;
        // a text with 1 s or 0 s does not match.
        await browser.WaitForAsync("/bets close in ([2-9]|1[0-9]) s/.test(document.getElementById('open-draw').textContent)", "a draw taking bets");
        var slot = long.Parse(
            DrawNumber().Match(await browser.EvaluateAsync("document.getElementById('open-draw').textContent")).Groups[1].Value, CultureInfo.InvariantCulture);
        var bet = await WebReply.PostAsAsync(http, session, "playGameNows", ("playData", TestServer.PlayData(TestServer.Line(urId, slot, "3", "100"))));
        Assert.Equal("success", bet.Code);

        await browser.WaitForAsync("document.querySelector('#per-minute tr') && document.querySelector('#per-minute tr').cells[1].textContent === '1'", "the bet counted");
        // The row is found by the draw's number in its first cell; 64 hex digits in the fifth show
        // that the nonce is out. The doubled braces become the pattern's {64}.
        await browser.WaitForAsync(
            $"[...document.querySelectorAll('#last-draws tr')].some(row => row.cells[0].textContent === '{slot}' && /^[0-9a-f]{{64}}$/.test(row.cells[4].textContent))",
            $"draw {slot} drawn with its nonce");
        Assert.Matches(@"^\d \w+$", await browser.EvaluateAsync($"[...document.querySelectorAll('#last-draws tr')].find(row => row.cells[0].textContent === '{slot}').cells[2].textContent"));

        // Wrong passwords past the free ones: the page lists this address as held back.
        for (var i = 0; i <= SignInThrottle.FreeFailures; i++)
        {
            Assert.Equal("not_match", (await WebReply.PostAsync(http, "authenticateUser/", ("userid", "alice"), ("password", "wrong"), ("device_id", "d"))).Code);
        }

        await browser.WaitForAsync("document.querySelector('#throttled tr') !== null", "a throttled address");
        Assert.Equal(
            $"127.0.0.1|player|{SignInThrottle.FreeFailures + 1}|1 s",
            await browser.EvaluateAsync("[...document.querySelector('#throttled tr').cells].slice(0, 4).map(cell => cell.textContent).join('|')"));
        // Once the table has a row, the notice for an empty list must be hidden.
        Assert.Equal("true", await browser.EvaluateAsync("String(document.getElementById('throttled-none').hidden)"));
    }

    [GeneratedRegex(@"^Draw (\d+) ")]
    private static partial Regex DrawNumber();
}
