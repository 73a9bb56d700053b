/*
 * Runs the game screen through short scripts of server behaviour and compares everything it ends
 * up showing. A row of Sequences is split into step words, and Run turns each into an
 * announcement, a reply, a click or a check. After each step the theory collects the notice on
 * show, and at the end it compares marks, number, notices, warnings and total. Seal computes the
 * commitments that link one draw to the next, while Record and Voided wrap them as the server's
 * replies. Each script begins with a row step, because it answers the opening requests and fills
 * _past, which spin and refresh send again.
 */
using System.Globalization;
using Korvane.Engine;
using Korvane.Protocol;
using Microsoft.Extensions.Logging;

namespace Korvane.Client.Tests.Screens;

/// <summary>
/// The game screen against a scripted server that lies: each row is a sequence of announcements and replies, and
/// what the screen ends with, the marks of the history row, the number the wheel went to, the notices said, the
/// warnings logged and the accepted total. The draws are chained: S-0915 (result 4) from the very first, S-0916
/// (8) after it, the live draw S-0917 (3) after that, and S-0918 next.
/// </summary>
public sealed class KorvaneDishonestServerTests : IDisposable
{
    private const string Live = KorvaneGame.Slot;
    /// <summary>
    /// One nonce serves all the seals, so two commitments differ only by slot, number or previous
    /// commitment.
    /// </summary>
    private const string Nonce = "00112233445566778899aabbccddeeff00112233445566778899aabbccddeeff";

    private static readonly string Zeros = new('0', 64);
    /// <summary>
    /// A previous commitment that belongs to none of the draws here. Sealing over it gives a record
    /// that agrees with itself but links to nothing.
    /// </summary>
    private static readonly string Forged = new('f', 64);
    /// <summary>
    /// Static fields are initialised in the order they are written, so Zeros has to stand above
    /// this line and each commitment above the one sealed over it. Moved out of order, a seal would
    /// be computed over null.
    /// </summary>
    private static readonly string C15 = Seal("S-0915", "4", Zeros);
    private static readonly string C16 = Seal("S-0916", "8", C15);
    private static readonly string C17 = Seal(Live, "3", C16);

    private static readonly string Mismatch = KorvaneManager.MismatchNotice(Live);
    private static readonly string Chain = KorvaneManager.ChainBreakNotice(Live);
    private static readonly string Cancelled = KorvaneManager.CancelledNotice(Live);

    private readonly KorvaneGame _game = new();
    private readonly List<string> _notices = [];

    /// <summary>The past draws the server's history holds, as the opening row gave them.</summary>
    private GameResultData[] _past = [];

    public void Dispose() => _game.Dispose();

    private HeadlessHost Host => _game.Host;

    /// <summary>
    /// Marks run from the newest box to the oldest, with two marks of one box parted by a space. A
    /// drawn number of 0 belongs to the rows where no wheel is sent anywhere, and the accepted
    /// total is that of the draw open at the end, which is why a success arriving after the next
    /// start leaves it at 0.
    /// </summary>
    public static TheoryData<string, string, string, int, string, string, string> Sequences() => new()
    {
        // what, steps, marks of the row, the number spun to, notices, warnings, accepted total
        { "an honest draw", "row open result spin", "tick,record,record", 3, "", "", "0" },
        { "no commitment until the result", "row open-bare result spin", "late,record,record", 3, "", $"Draw {Live} was not committed before betting closed", "0" },
        { "the commitment after betting closed", "row open-bare late result spin", "late,record,record", 3, "", $"Draw {Live} was not committed before betting closed", "0" },
        { "a burst of Timers, then a second commitment", "row open burst result5 spin5", "mismatch,record,record", 5, Mismatch, $"Draw {Live} does not match its commitment", "0" },
        { "a second result with another number", "row open result again5 spin", "mismatch,record,record", 3, Mismatch, $"Draw {Live} does not match its commitment", "0" },
        { "a result after the draw was voided", "row open void result5 refresh", "cancelled mismatch,record,record", 0, Mismatch, $"Draw {Live} does not match its commitment", "0" },
        { "a live mismatch, then a record that agrees with itself", "row open result5 spin5", "mismatch,record,record", 5, Mismatch, $"Draw {Live} does not match its commitment", "0" },
        { "a live draw chained to another past", "row open-forged result spin", "chain,record,record", 3, Chain, $"Draw {Live} breaks the chain", "0" },
        { "history records that do not link up", "row-broken", "chain,record", 0, KorvaneManager.ChainBreakNotice("S-0916"), "Draw S-0916 breaks the chain", "0" },
        { "a voided draw filling the gap", "row-voided open result spin", "tick,cancelled record,record", 3, KorvaneManager.CancelledNotice("S-0916"), "", "0" },
        { "a draw missing from the history", "row-gap open result spin", "chain,record", 3, Chain, $"Draw {Live} breaks the chain", "0" },
        { "two presses of the same stakes", "row open stake bet success stake bet success slips=2", "record,record", 0, "Bets placed: 10", "", "20" },
        { "the same submission sent again", "row open stake bet fail bet success slips=1", "record,record", 0, KorvaneManager.BetFailedNotice + " | Bets placed: 10", "", "10" },
        { "a success after the next draw started", "row open stake bet result next success", "record,record", 3, $"Bets placed in draw {Live}: 10", "", "0" },
        { "a voided draw with accepted bets", "row open stake bet success void fetch", "record,record", 0, "Bets placed: 10 | " + Cancelled, "", "0" },
        { "accepted bets past what an int holds", "row open huge bet success bet success result spin", "tick,record,record", 3, "Bets placed: 2147483647", "", "4294967294" },
    };

    [Theory]
    [MemberData(nameof(Sequences))]
    public void A_scripted_server_ends_in_the_sound_mark_notice_warning_and_total(
        string what, string steps, string marks, int drawn, string notices, string warnings, string accepted)
    {
        // The text only names the row in the test's title; the discard counts as a use of the
        // parameter.
        _ = what;
        foreach (var step in steps.Split(' '))
        {
            Run(step);
            // A notice that stays up over several steps is taken once, by comparing it with the
            // last one kept. Two successes in a row with the same text therefore also count as
            // one, as the row with two presses expects.
            if (_game.Notice is { Length: > 0 } notice && _notices.LastOrDefault() != notice)
            {
                _notices.Add(notice);
            }
        }

        var boxes = Host.Find("resultHolders")!.Children.Count;
        // The boxes are counted on the screen, not taken from the expected marks, so a missing or
        // an extra box fails the comparison too.
        Assert.Equal(marks, string.Join(",", Enumerable.Range(0, boxes).Select(_game.Mark)));
        Assert.Equal(drawn, _game.Manager.predNum);
        Assert.Equal(notices, string.Join(" | ", _notices));
        // Only warnings that begin with "Draw " are compared; others logged during the script do
        // not affect the row.
        Assert.Equal(warnings, string.Join(" | ", _game.App.Logs.Entries.Where(e => e.Level == LogLevel.Warning && e.Message.StartsWith("Draw ", StringComparison.Ordinal)).Select(e => e.Message)));
        Assert.Equal(accepted, Host.LabelText("acceptedTotalText"));
        Assert.Empty(Host.Errors);
    }

    [Fact]
    public void The_notices_of_a_finding_say_what_it_is_before_a_draw_id_that_may_be_cut()
    {
        // Much longer than a real id here, so the finding is readable after a cut only if it comes
        // first.
        var id = new string('9', 200);
        Assert.StartsWith("Result does not match its commitment", KorvaneManager.MismatchNotice(id), StringComparison.Ordinal);
        Assert.StartsWith("Past draws were rewritten", KorvaneManager.ChainBreakNotice(id), StringComparison.Ordinal);
    }

    /// <summary>
    /// Carries out one step word. The default case reads the number after "slips=", so "slips=2"
    /// gives 2. A misspelt word lands there as well and fails in the slice or the parse, unless
    /// digits follow its sixth character.
    /// </summary>
    private void Run(string step)
    {
        switch (step)
        {
            case "row":
                OpeningRow([Record("S-0916", "8", C16, C15), Record("S-0915", "4", C15, Zeros)], "[]");
                break;
            case "row-voided":
                // S-0916 is absent from the history and comes only with the voided draws, which
                // must close the link from C15 to C16 for the live draw to keep its tick.
                OpeningRow([Record("S-0915", "4", C15, Zeros)], Voided("S-0916", "8", C16, C15, "30"));
                break;
            case "row-broken":
                // The commitment of S-0916 is correctly sealed over Forged, so the record passes
                // on its own and only its link to S-0915 is wrong. That makes it a chain finding
                // and not a mismatch.
                OpeningRow([Record("S-0916", "8", Seal("S-0916", "8", Forged), Forged), Record("S-0915", "4", C15, Zeros)], "[]");
                break;
            case "row-gap":
                // With S-0916 in neither list, nothing known carries C16, the previous commitment
                // the live draw names.
                OpeningRow([Record("S-0915", "4", C15, Zeros)], "[]");
                break;
            case "open":
                Open(C17, C16);
                break;
            case "open-bare":
                Open(null, null);
                break;
            case "open-forged":
                Open(Seal(Live, "3", Forged), Forged);
                break;
            case "late":
                // Eight seconds is inside the closed window, which begins at 10. The commitment is
                // the right one, yet it must not lift the late mark.
                _game.Timer("8", commit: C17, prev: C16);
                break;
            case "burst":
                // Seventy other draws, S-2000 to S-2069, each bring a commitment. The first one
                // held for the live draw has to survive them, or the second seal below would be
                // accepted and the result 5 would pass.
                for (var i = 0; i < 70; i++)
                {
                    var other = "S-2" + i.ToString("000", CultureInfo.InvariantCulture);
                    _game.Timer("45", slot: other, commit: Seal(other, "1", Zeros), prev: Zeros);
                }

                // The open draw sealed again, to the result the server then reveals.
                _game.Timer("44", commit: Seal(Live, "5", C16), prev: C16);
                break;
            case "result":
                _game.GameResult("3", commit: C17, nonce: Nonce, prev: C16);
                break;
            case "result5" or "again5":
                // The commitment sent here does fit the number 5, so the result agrees with
                // itself. Only comparison with what was announced earlier, or with the result 3
                // already given, exposes it.
                _game.GameResult("5", commit: Seal(Live, "5", C16), nonce: Nonce, prev: C16);
                break;
            case "void":
                // The void reveals the draw honestly, with the number and nonce that C17 was
                // sealed from. A notice is expected only where bets had been accepted: the script
                // that voids without a stake lists none for it.
                _game.Raise("GameVoid", RecordJson.Write(new GameVoidResponse
                {
                    roomId = "Korvane",
                    slote_id = Live,
                    draw_date = KorvaneGame.DrawDate,
                    draw_time = KorvaneGame.DrawTime,
                    gm_id = "9",
                    result_no = "3",
                    result_color = "red",
                    ex = "0",
                    commit = C17,
                    prev = C16,
                    nonce = Nonce,
                }));
                break;
            case "spin" or "spin5":
                // Lets the spin run its time first, since the history request answered below must
                // be waiting by then.
                Host.StepSeconds(5.1);
                // The server's books: for "spin5" the result it revealed, with a commitment made to match it.
                var live = step == "spin" ? Record(Live, "3", C17, C16) : Record(Live, "5", Seal(Live, "5", C16), C16);
                _game.Answer("getResults/", Records([live, .. _past]));
                _game.Answer("checkWin/", KorvaneGame.Code("0"));
                break;
            case "refresh":
                // The reply holds just the two past draws, while the row expects three boxes. The
                // voided draw's box must therefore come from what the screen remembers of the
                // announcement.
                _game.Manager.StartRoutine(_game.Manager.getResults());
                _game.Answer("getResults/", Records(_past));
                break;
            case "next":
                _game.GameStart("S-0918", commit: Seal("S-0918", "6", C17), prev: C17);
                break;
            case "stake":
                _game.PickChip(10);
                Host.Click("Number3");
                break;
            case "huge":
                // Sets the stake list directly, as chips would take far too many clicks. Two
                // accepted submissions of 2147483647 make 4294967294, which an int would wrap to
                // -2.
                _game.Manager.playedGameList = [new PlayModel { slote_id = Live, pred_game = "3", point = "2147483647" }];
                break;
            case "bet":
                Host.Click("btnBetOk");
                break;
            case "success":
                _game.Answer("playGameNows", KorvaneGame.Code("success"));
                break;
            case "fail":
                // The post fails without saying whether the bet was booked, so the next press has
                // to send the same slip_id.
                _game.Fail("playGameNows", "timed out");
                break;
            case "fetch":
                // The balance is asked for at once, and what the service says shows.
                Assert.Contains(_game.Web.To("getUserByUserid/"), p => !p.Outcome.IsCompleted);
                _game.AnswerBalance("1500");
                Assert.Equal("1500", _game.Balance);
                break;
            default:
                var slips = int.Parse(step["slips=".Length..], CultureInfo.InvariantCulture);
                var posts = _game.Web.To("playGameNows");
                // The value is read by position, so the name at that position is checked first.
                // Two deliberate presses must give two distinct ids, a retry after a failure only
                // one.
                Assert.All(posts, p => Assert.Equal("slip_id", p.Fields[1].Name));
                Assert.Equal(slips, posts.Select(p => p.Fields[1].Value).Distinct().Count());
                break;
        }
    }

    /// <summary>The history the screen asks for when it opens, then the voided draws it asks for after it.</summary>
    private void OpeningRow(GameResultData[] history, string voided)
    {
        _past = history;
        _game.Answer("getResults/", Records(history));
        // Pending is read after the history is answered, because the voided draws are requested
        // only then.
        Assert.Equal([("gm_id", "9"), ("ur_id", ScreenHost.UrId), ("record", "10")], _game.Pending("getVoidedDraws/").Fields);
        _game.Answer("getVoidedDraws/", voided);
        _game.Answer("checkWin/", KorvaneGame.Code("0"));
    }

    /// <summary>
    /// Start and Timer carry the same commitment, or none at all, so the Timer adds nothing that
    /// could count as a second one.
    /// </summary>
    private void Open(string? commit, string? prev)
    {
        _game.GameStart(commit: commit, prev: prev);
        _game.Timer("45", commit: commit, prev: prev);
        _game.AnswerBalance("1500");
    }

    /// <summary>
    /// Fixes date, time, ex and nonce, leaving slot, number and previous commitment as the only
    /// inputs that vary.
    /// </summary>
    private static string Seal(string slot, string number, string prev) =>
        DrawCommitment.Of(slot, KorvaneGame.DrawDate, KorvaneGame.DrawTime, number, "0", Nonce, prev)!;

    /// <summary>
    /// The record leaves ex empty although Seal uses "0", and the honest rows still expect a plain
    /// "record" mark. The check has to treat the two alike.
    /// </summary>
    private static GameResultData Record(string slot, string number, string commit, string prev) => new()
    {
        grst_id = "1",
        gm_id = "9",
        slote_id = slot,
        result_no = number,
        result_color = "red",
        ex = "",
        date_g = KorvaneGame.DrawDate,
        draw_date = KorvaneGame.DrawDate,
        draw_time = KorvaneGame.DrawTime,
        commit = commit,
        prev = prev,
        nonce = Nonce,
    };

    private static string Records(params GameResultData[] records) => RecordJson.Write(records.ToList());

    private static string Voided(string slot, string number, string commit, string prev, string returned) => RecordJson.Write(new List<VoidedDrawData>
    {
        new()
        {
            slote_id = slot,
            draw_date = KorvaneGame.DrawDate,
            draw_time = KorvaneGame.DrawTime,
            result_no = number,
            ex = "0",
            nonce = Nonce,
            commit = commit,
            prev = prev,
            returned = returned,
        },
    });
}
