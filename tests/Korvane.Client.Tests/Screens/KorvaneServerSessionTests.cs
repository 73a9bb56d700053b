using System.Diagnostics;
using System.Globalization;
using Korvane.Client.Layouts;
using Korvane.Client.Platform;
using Korvane.Client.Platform.SocketIo;
using Korvane.Client.Tests.Recording;
using Korvane.Engine;
using Korvane.Server;
using Korvane.Server.Game;
using Microsoft.Extensions.Logging;

namespace Korvane.Client.Tests.Screens;

/// <summary>
/// The app's screens against the reference server in this process, over real HTTPS and the real channel: a player
/// signs in, opens the game and plays draws one after another, each on the server's clock that the test advances.
/// </summary>
public sealed class KorvaneServerSessionTests : IAsyncLifetime
{
    private const int StartPoints = 5000;
    private const int Chip = 100;
    private const string UserId = "wheelfan";
    private const string Password = "spin-2-win";

    /// <summary>The shortest draw the server runs: it opens with betting open, and its first second closes betting.</summary>
    private const int DrawSeconds = GameRules.MinDrawSeconds;


    private readonly MemoryStream _recording = new();
    private readonly SessionRecorder _recorder;
    private TestServer _server = null!;
    private ScreenHost _app = null!;
    private HttpWebClient? _web;

    public KorvaneServerSessionTests() => _recorder = new SessionRecorder(_recording, compress: false);

    private HeadlessHost Host => _app.Host;

    public async Task InitializeAsync()
    {
        _server = await TestServer.StartAsync(configure: options =>
        {
            options.DrawSeconds = DrawSeconds;
            options.Demo = new DemoAccountOptions { UserId = UserId, Password = Password, Points = StartPoints };
        });
        _app = NewDevice(web => _web = web, _recorder);
    }

    /// <summary>A device with the app's real web client and channel, sharing one session as the app's do.</summary>
    private ScreenHost NewDevice(Action<HttpWebClient> made, SessionRecorder? recorder = null)
    {
        var pin = _server.ClientPin;
        var session = new ServiceSession();
        return new ScreenHost(
            server: _server.ClientAddress,
            realWeb: mainThread =>
            {
                var web = new HttpWebClient(mainThread, pin, session: session);
                made(web);
                return web;
            },
            realSockets: (mainThread, logs) => new SocketIoClientFactory(mainThread, logs, new SocketIoOptions { CertificatePin = pin, Session = session }),
            recorder: recorder);
    }

    public async Task DisposeAsync()
    {
        _app.Dispose();
        _recorder.Dispose();
        _web?.Dispose();
        await _server.DisposeAsync();
    }

    [Fact]
    public void Three_draws_with_bets_on_two_numbers_a_win_claimed_and_the_balance_shown_is_the_servers()
    {
        (int Number, string Bonus, int Win)[] draws = [(5, "0", 0), (7, "0", 9 * Chip), (3, "2", 2 * 9 * Chip)];
        SignInAndOpenTheGame();

        // The server fixes a draw's result as the draw opens: each is named before the draw ahead of it ends.
        _server.NextResult(draws[0].Number, draws[0].Bonus);
        WaitForTheNextDraw();

        var balance = (long)StartPoints;
        for (var i = 0; i < draws.Length; i++)
        {
            var (number, bonus, win) = draws[i];
            balance -= 2 * Chip;
            PlaceBetsOn3And7(balance);

            if (i + 1 < draws.Length)
            {
                _server.NextResult(draws[i + 1].Number, draws[i + 1].Bonus);
            }

            _server.AdvanceSeconds(DrawSeconds);
            var multiplier = bonus == "0" ? "1x" : bonus + "x";
            Until(() => NewestResult == (Text(number), multiplier), $"the history row to start with {number} {multiplier}");
            Until(() => Win == Text(win), $"the win label to show {win}");
            Until(() => Balance == Text(balance), $"the balance {balance} after the draw with {number}");

            if (win > 0)
            {
                Host.PressKey(Key.C);
                balance += win;
                Until(() => Win == "0" && Balance == Text(balance), $"the claim of {win} to show in the balance {balance}");
            }

            Assert.Equal(balance, _server.Balance(UserId));
        }

        Assert.Equal(Text(_server.Balance(UserId)), Balance);
        Assert.Equal([("3", "2x"), ("7", "1x"), ("5", "1x")], History.Take(3));
        _server.AssertBooksConsistent();
        Assert.Equal((6L, 6L * Chip), (_server.Number("SELECT COUNT(*) FROM bets"), _server.Number("SELECT SUM(point) FROM bets")));
        Assert.Equal(-6L * Chip, _server.Number("SELECT SUM(amount) FROM ledger WHERE kind = 'bet'"));
        Assert.Equal(
            (2L, 27L * Chip, 0L),
            (_server.Number("SELECT COUNT(*) FROM wins"), _server.Number("SELECT SUM(amount) FROM wins"), _server.Number("SELECT COUNT(*) FROM wins WHERE claim_id IS NULL")));
        Assert.Equal((2L, 27L * Chip), (_server.Number("SELECT COUNT(*) FROM ledger WHERE kind = 'claim'"), _server.Number("SELECT SUM(amount) FROM ledger WHERE kind = 'claim'")));
        Assert.Empty(Host.Errors);
        Assert.DoesNotContain(_app.Logs.Entries, line => line.Level >= LogLevel.Error);
        AssertTheRecordingReplays(changedBalance: Text(balance));
    }

    [Fact]
    public void A_whole_real_draw_ends_verified_against_the_commitment_its_start_announced()
    {
        SignInAndOpenTheGame();
        _server.NextResult(6, "2");
        WaitForTheNextDraw();
        // The draw that has just opened, with the result named for it.
        var slot = Host.Root!.Get<KorvaneManager>()!.slote_id;

        _server.AdvanceSeconds(DrawSeconds);
        Until(() => NewestResult == ("6", "2x"), "the history row to start with 6 2x");

        var newest = Host.Find("resultHolders/ResBox0")!.Get<KorvaneResBox>()!;
        Assert.True(newest.verifiedMark.Active);
        Assert.False(newest.mismatchMark.Active);
        Assert.Equal(slot, newest.Proof!.SlotId);
        Assert.Single(_app.Logs.Messages, m => m == $"Draw {slot} verified");
        Assert.DoesNotContain(_app.Logs.Messages, m => m.Contains("does not match", StringComparison.Ordinal));
        Assert.Empty(Host.Errors);
    }

    [Fact]
    public void Bets_placed_before_a_trip_to_the_lobby_come_back_with_their_badges_in_the_same_draw()
    {
        SignInAndOpenTheGame();
        WaitForTheNextDraw();
        PlaceBetsOn3And7(StartPoints - (2 * Chip));
        Until(() => Accepted(3) == Text(Chip) && Accepted(7) == Text(Chip), "the accepted badges");

        Host.Click("btnClose");
        Host.StepSeconds(1.1);
        Until(() => Host.ActiveScreenName == KorvaneScreens.Dashboard, "the lobby");
        Host.PressKey(Key.Enter);
        Host.StepSeconds(1.1);
        Assert.Equal(KorvaneScreens.WheelGame, Host.ActiveScreenName);
        Assert.Equal("", Accepted(3));

        // Once the new channel is in the room, the server's next second announces the same draw, whose id the screen asks about.
        var patience = Stopwatch.StartNew();
        while (Countdown == "--")
        {
            Assert.True(patience.Elapsed < Deadline.Generous, $"The countdown never started: {Screen()}");
            _server.AdvanceSeconds(1);
            PumpWhile(() => Countdown == "--", TimeSpan.FromSeconds(1));
        }

        Assert.Equal(Text(StartPoints - (2 * Chip)), Text(_server.Balance(UserId)));
        Until(() => Accepted(3) == Text(Chip) && Accepted(7) == Text(Chip), "the bets of this draw to come back");
        Assert.Equal(Text(2 * Chip), Shown("acceptedTotalText"));
        Assert.Equal(2L * Chip, _server.Number("SELECT SUM(point) FROM bets"));
    }

    [Fact]
    public void Signing_in_on_another_device_sends_the_game_screen_back_to_the_login_form_at_once()
    {
        SignInAndOpenTheGame();
        WaitForTheNextDraw();
        HttpWebClient? otherWeb = null;
        using var other = NewDevice(web => otherWeb = web);
        try
        {
            other.Device.UniqueId = "device-B7";
            other.Start(KorvaneScreens.Login);

            // Its channel connects before the sign-in, with no session yet; the sign-in's notice needs one.
            other.Host.StepSeconds(0.5);
            other.Host.Type("userid", UserId);
            other.Host.PressKey(Key.Tab);
            other.Host.Type("password", Password);
            other.Host.PressKey(Key.Enter);
            var patience = Stopwatch.StartNew();
            while (Host.ActiveScreenName != KorvaneScreens.Login)
            {
                Assert.True(patience.Elapsed < Deadline.Generous, $"The game screen stayed; {Screen()}");
                Thread.Sleep(5);
                Host.StepFrame();
                other.Host.StepFrame();
            }

            Host.StepFrame();
            Assert.Equal("Signed in on another device.", Shown("message"));
            AssertTheRecordingReplays();
        }
        finally
        {
            otherWeb?.Dispose();
        }
    }

    /// <summary>The session as recorded, ended with the window closed, replays identical with no server.</summary>
    private byte[] AssertTheRecordingReplays()
    {
        _app.Dispose();
        _recorder.Dispose();
        var identical = SessionReplayTests.Replay(_recording.ToArray());
        Assert.True(identical.IsIdentical, identical.Message);
        return _recording.ToArray();
    }

    /// <summary>
    /// The session as recorded replays identical with no server; with the last balance the service sent changed, it
    /// diverges at the frame that reply reached the game.
    /// </summary>
    private void AssertTheRecordingReplays(string changedBalance)
    {
        var lines = System.Text.Encoding.UTF8.GetString(AssertTheRecordingReplays()).Split('\n');

        var point = $"\\\"point\\\":\\\"{changedBalance}\\\"";
        var reply = Array.FindLastIndex(lines, l => l.StartsWith("{\"k\":\"reply\"", StringComparison.Ordinal) && l.Contains(point, StringComparison.Ordinal));
        Assert.True(reply > 0, $"no reply with {point} recorded");
        lines[reply] = lines[reply].Replace(point, point.Replace(changedBalance, changedBalance + "1", StringComparison.Ordinal), StringComparison.Ordinal);
        var replyFrame = lines.Take(reply).Count(l => l.StartsWith("{\"k\":\"frame\"", StringComparison.Ordinal)) + 1;

        var changed = SessionReplayTests.Replay(System.Text.Encoding.UTF8.GetBytes(string.Join('\n', lines)));
        Assert.Equal(replyFrame, changed.Frame);
        Assert.Contains(changedBalance + "1", changed.Message, StringComparison.Ordinal);
    }

    private string Balance => Shown("balanceText");

    private string Win => Shown("totalWinText");

    private string Status => Shown("betInfoText");

    private string Countdown => Shown("timerText");

    /// <summary>The result history row, newest first: number and multiplier of each box.</summary>
    private List<(string Number, string Multiplier)> History =>
        Host.Find("resultHolders")?.Children.Select(box => box.Get<KorvaneResBox>()!).Select(box => (box.resText.Text, box.rexEx.Text)).ToList() ?? [];

    private (string, string)? NewestResult => History is [var newest, ..] ? newest : null;

    private void SignInAndOpenTheGame()
    {
        _app.Start(KorvaneScreens.Login);
        Host.Type("userid", UserId);
        Host.PressKey(Key.Tab);
        Host.Type("password", Password);
        Host.PressKey(Key.Enter);
        Until(() => Host.ActiveScreenName == KorvaneScreens.Dashboard && Balance == Text(StartPoints), "the lobby with the balance");

        Host.PressKey(Key.Enter);
        Host.StepSeconds(1.1);
        Assert.Equal(KorvaneScreens.WheelGame, Host.ActiveScreenName);
    }

    /// <summary>
    /// Moves the server on until its next draw opens, with the game showing it. While the channel connects, the
    /// server goes on a second at a time with time for its announcement to arrive; once the countdown shows, each
    /// second's announcement is shown before the server goes on, so it stops at the draw's very start.
    /// </summary>
    private void WaitForTheNextDraw()
    {
        var patience = Stopwatch.StartNew();
        while (Countdown == "--")
        {
            Assert.True(patience.Elapsed < Deadline.Generous, $"The countdown never started: {Screen()}");
            _server.AdvanceSeconds(1);
            PumpWhile(() => Countdown == "--", TimeSpan.FromSeconds(1));
        }

        // The last second's announcement, "00", comes with the next draw's start.
        while (Countdown != "00")
        {
            var shown = Countdown;
            _server.AdvanceSeconds(1);
            Until(() => Countdown != shown, $"the countdown to move on from {shown}");
        }

        Until(() => Status == "Place your chip", "the next draw to open");
    }

    /// <summary>
    /// A chip of 100 on 3 with a click and on 7 with its key, then Bet; the stakes leave the balance at once. The
    /// screen's own requests are answered first: a balance refresh that lands after a stake shows the service's
    /// figure, which does not count the stakes not yet sent.
    /// </summary>
    private void PlaceBetsOn3And7(long balanceAfter)
    {
        Until(() => _web!.InFlight == 0, "the screen's requests to be answered");
        Host.StepFrames(2);
        Host.Click("Chip" + Text(Chip));
        Host.Click("Number3");
        Host.PressKey(Key.Digit7);
        Assert.Equal((Text(Chip), Text(Chip), Text(balanceAfter)), (Stake(3), Stake(7), Balance));

        Host.PressKey(Key.Enter);
        Until(() => Status == "Bet Submit Success", "the bets to be accepted");
        Until(() => Balance == Text(balanceAfter) && Stake(3) == "" && Stake(7) == "", $"the balance {balanceAfter} with an empty board");
    }

    private string Stake(int number) => Shown($"Number{number}/pill/playValueText");

    /// <summary>What the service accepted on a number, as its badge shows it; "" while the badge is hidden.</summary>
    private string Accepted(int number) =>
        Host.Find($"Number{number}/acceptedPill")?.Active == true ? Shown($"Number{number}/acceptedPill/acceptedValueText") : "";

    /// <summary>Runs frames, a short real pause between them, until <paramref name="holds"/>; fails saying what the screen shows.</summary>
    private void Until(Func<bool> holds, string what)
    {
        if (!PumpWhile(() => !holds(), Deadline.Generous))
        {
            Assert.Fail($"Waited {Deadline.Generous.TotalSeconds} s for {what}; {Screen()}");
        }
    }

    /// <summary>Runs frames while <paramref name="pending"/> and at most <paramref name="limit"/> of real time; false when it ran out.</summary>
    private bool PumpWhile(Func<bool> pending, TimeSpan limit)
    {
        var waited = Stopwatch.StartNew();
        while (pending())
        {
            if (waited.Elapsed > limit)
            {
                return false;
            }

            Thread.Sleep(5);
            Host.StepFrame();
        }

        return true;
    }

    private string Shown(string label) => Host.Find(label)?.Get<Label>()?.Text ?? "(none)";

    private string Screen() =>
        $"the screen {Host.ActiveScreenName} shows status \"{Status}\", countdown \"{Countdown}\", balance \"{Balance}\", win \"{Win}\", "
        + $"history [{string.Join(" ", History.Select(r => r.Number + ":" + r.Multiplier))}]; the server's balance is {_server.Balance(UserId)}; "
        + $"client errors: [{string.Join(" | ", _app.Logs.Entries.Where(l => l.Level >= LogLevel.Warning).Select(l => l.Message))}]";

    private static string Text(long value) => value.ToString(CultureInfo.InvariantCulture);
}
