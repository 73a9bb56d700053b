using Korvane.Engine;
using Korvane.Protocol;
using Microsoft.Extensions.Logging;

namespace Korvane.Client.Tests.Screens;

/// <summary>
/// Fair draws on the game screen: each draw is held to the commitment first announced for it, its result and every
/// history record are checked against it, and the outcome shows on the history box, in the notice line and in the
/// log, once per draw.
/// </summary>
public sealed class KorvaneFairDrawTests : IDisposable
{
    private const string Slot = KorvaneGame.Slot;
    private const string Nonce = "00112233445566778899aabbccddeeff00112233445566778899aabbccddeeff";
    private const string OtherNonce = "ffeeddccbbaa99887766554433221100ffeeddccbbaa99887766554433221100";

    private static readonly string Verified = $"Draw {Slot} verified";
    private static readonly string Mismatch = $"Draw {Slot} does not match its commitment";

    private readonly KorvaneGame _game = new();

    public void Dispose() => _game.Dispose();

    private HeadlessHost Host => _game.Host;

    /// <summary>The commitment to result <paramref name="number"/> of the fixture's draw, with the fixed nonce unless told.</summary>
    private static string Seal(string number, string ex = "0", string nonce = Nonce) =>
        DrawCommitment.Of(Slot, KorvaneGame.DrawDate, KorvaneGame.DrawTime, number, ex, nonce)!;

    public static TheoryData<string, string?, string?, string, string?, string, string> Draws() => new()
    {
        // what happens, commitment in GameStart, in the Timer, result revealed, nonce revealed, mark, log line
        { "the reveal matches", Seal("3"), Seal("3"), "3", Nonce, "tick", Verified },
        { "a bonus the commitment sealed", Seal("3", "4"), Seal("3", "4"), "3:4", Nonce, "tick", Verified },
        { "first seen in a Timer, the screen opened after GameStart", null, Seal("3"), "3", Nonce, "tick", Verified },
        { "another result than the one sealed", Seal("3"), Seal("3"), "5", Nonce, "mismatch", Mismatch },
        { "another bonus than the one sealed", Seal("3"), Seal("3"), "3:2", Nonce, "mismatch", Mismatch },
        { "another nonce than the one sealed", Seal("3"), Seal("3"), "3", OtherNonce, "mismatch", Mismatch },
        { "no nonce revealed", Seal("3"), Seal("3"), "3", null, "mismatch", Mismatch },
        // The server re-seals the draw mid-way to the result it then reveals: the first commitment stands.
        { "a later different commitment", Seal("3"), Seal("5"), "5", Nonce, "mismatch", Mismatch },
    };

    [Theory]
    [MemberData(nameof(Draws))]
    public void A_draw_is_checked_against_the_commitment_first_announced_for_it(
        string what, string? startCommit, string? timerCommit, string revealed, string? nonce, string mark, string logLine)
    {
        _ = what;
        var (number, ex) = revealed.Split(':') is [var n, var x] ? (n, x) : (revealed, "0");
        _game.Answer("getResults/", "[]");
        _game.GameStart(commit: startCommit);
        _game.Timer("45", commit: timerCommit);
        _game.Timer("44", commit: timerCommit);
        _game.GameResult(number, ex, commit: timerCommit, nonce: nonce);
        var notice = mark == "mismatch" ? KorvaneManager.MismatchNotice(Slot) : "";
        Assert.Equal(notice, _game.Notice);

        Host.StepSeconds(5.1);
        // The server's own record carries the commitment it last announced; the screen holds the draw to its first.
        _game.Answer("getResults/", Records(Record(Slot, number, ex, timerCommit, nonce)));

        Assert.Equal(mark, _game.Mark(0));
        Assert.Equal([logLine], _game.DrawChecks);
        Assert.Equal(
            mark == "mismatch" ? LogLevel.Warning : LogLevel.Information,
            Assert.Single(_game.App.Logs.Entries, line => line.Message == logLine).Level);
        if (mark == "mismatch")
        {
            Assert.Equal(_game.Manager.failureColor, Host.Get<Label>("noticeText").Color);
        }

        // The next refresh shows the same draw again and says nothing more of it.
        Host.StepSeconds(3.1);
        _game.GameResult("1", slot: "S-0918");
        Host.StepSeconds(5.1);
        _game.Answer("getResults/", Records(Record("S-0918", "1", "0", null, null), Record(Slot, number, ex, timerCommit, nonce)));
        Assert.Equal(("", mark), (_game.Mark(0), _game.Mark(1)));
        Assert.Equal([logLine, "Draw S-0918 has no commitment"], _game.DrawChecks);
    }

    [Fact]
    public void A_server_that_sends_no_commitments_sees_the_screen_show_nothing_of_them()
    {
        // The payloads as a server that knows nothing of fair draws sends them: none of the added members.
        _game.Answer("getResults/", """[{"grst_id":"7","gm_id":"9","slote_id":"S-0916","result_no":"8","result_color":"red","ex":"","date_g":"2026-12-24"}]""");
        _game.Raise("GameStart", """{"roomId":"Korvane","data":"","draw_date":"2026-12-24","draw_time":"18:45:00","slote_id":"S-0917","sec":"60"}""");
        _game.Raise("Timer", """{"roomId":"Korvane","data":"","draw_date":"2026-12-24","draw_time":"18:45:00","slote_id":"S-0917","sec":"45"}""");
        _game.Raise("GameResult", """{"roomId":"Korvane","slote_id":"S-0917","data":"","gm_id":"9","result_no":"3","result_color":"red","ex":"0"}""");
        Host.StepSeconds(5.1);
        _game.Answer(
            "getResults/",
            """[{"grst_id":"8","gm_id":"9","slote_id":"S-0917","result_no":"3","result_color":"red","ex":"","date_g":"2026-12-24"},"""
            + """{"grst_id":"7","gm_id":"9","slote_id":"S-0916","result_no":"8","result_color":"red","ex":"","date_g":"2026-12-24"}]""");

        Assert.Equal(("", ""), (_game.Mark(0), _game.Mark(1)));
        Assert.Equal("", _game.Notice);
        Host.Hover("resultHolders/ResBox0");
        Assert.False(Host.Find("drawProofCard")!.Active);
        Assert.Null(Host.Loop.PointerTarget);
        Assert.Equal(["Draw S-0916 has no commitment", "Draw S-0917 has no commitment"], _game.DrawChecks);
        Assert.Empty(Host.Errors);
    }

    [Fact]
    public void History_records_from_before_the_screen_opened_are_checked_against_their_own_commitment()
    {
        var intact = Record("S-0901", "4", "", SealOf("S-0901", "4", ""), Nonce);
        // The record's result was changed after its commitment was made.
        var tampered = Record("S-0900", "6", "", SealOf("S-0900", "2", ""), Nonce);
        var older = Record("S-0899", "1", "", "", "");
        _game.Answer("getResults/", Records(intact, tampered, older));

        Assert.Equal(("record", "mismatch", ""), (_game.Mark(0), _game.Mark(1), _game.Mark(2)));
        Assert.Equal(KorvaneManager.MismatchNotice("S-0900"), _game.Notice);
        // The notice is longer than one line: it takes the pill of two.
        Assert.Equal(56, Host.Find("notice")!.Rect.Height);
        Assert.Equal(["Draw S-0901 checked against its record", "Draw S-0900 does not match its commitment", "Draw S-0899 has no commitment"], _game.DrawChecks);

        _game.GameResult("5");
        Host.StepSeconds(5.1);
        _game.Answer("getResults/", Records(intact, tampered, older));
        Assert.Equal(3, _game.DrawChecks.Count);

        // An outcome of the action that follows fits one line again.
        _game.Manager.ShowNotice("Bets placed: 20");
        Assert.Equal(32, Host.Find("notice")!.Rect.Height);
    }

    [Fact]
    public void Pointing_at_a_box_shows_its_draw_id_commitment_and_nonce_and_a_click_keeps_them()
    {
        var seal = SealOf("S-0901", "4", "");
        _game.Answer("getResults/", Records(Record("S-0901", "4", "", seal, Nonce), Record("S-0899", "1", "", "", "")));
        var card = Host.Find("drawProofCard")!;
        Assert.False(card.Active);

        Host.Hover("resultHolders/ResBox0");
        Assert.True(card.Active);
        Assert.Equal(
            ("Draw S-0901", $"{KorvaneGame.DrawDate} {KorvaneGame.DrawTime}", "Checked against its record"),
            (Host.LabelText("drawProofTitle"), Host.LabelText("drawProofWhen"), Host.LabelText("drawProofOutcome")));
        Assert.Equal(Grouped(seal), Host.LabelText("drawProofCommit"));
        Assert.Equal("00112233 44556677 8899aabb ccddeeff\n00112233 44556677 8899aabb ccddeeff", Host.LabelText("drawProofNonce"));
        Assert.Equal(seal, Host.LabelText("drawProofCommit").Replace(" ", "", StringComparison.Ordinal).Replace("\n", "", StringComparison.Ordinal));

        // A box with nothing to check opens nothing.
        Host.Hover("resultHolders/ResBox1");
        Assert.False(card.Active);
        Host.Unhover();

        Host.Click("resultHolders/ResBox0");
        Host.Unhover();
        Assert.True(card.Active);

        // The card takes a click on it (nothing under it is staked) and closes.
        var total = _game.Total;
        Host.Click("drawProofCard");
        Assert.False(card.Active);
        Assert.Equal(total, _game.Total);
        Assert.Empty(Host.Errors);
    }

    [Fact]
    public void A_pinned_card_stands_clear_of_the_pointer_and_the_countdown_and_stays_through_the_next_refresh_until_closed()
    {
        var history = Records(Record("S-0901", "4", "2", SealOf("S-0901", "4", "2"), Nonce), Record("S-0900", "6", "", SealOf("S-0900", "6", ""), Nonce));
        _game.Answer("getResults/", history);
        var card = Host.Find("drawProofCard")!;

        Host.Click("resultHolders/ResBox0");
        Host.Unhover();
        Assert.Equal("Result 4 · bonus 2x · ex 2", Host.LabelText("drawProofResult"));
        Host.Hover("resultHolders/ResBox1");
        Assert.Equal("Result 6 · no bonus · ex 0", Host.LabelText("drawProofResult"));
        Host.Unhover();
        Assert.Equal("Draw S-0901", Host.LabelText("drawProofTitle"));

        // Through a spin and the refresh after it: the card stays where it was, clear of what the spin shows.
        var pinnedAt = card.Rect;
        _game.GameResult("5");
        Host.StepSeconds(5.1);
        _game.Answer("getResults/", history);
        Assert.True(card.Active);
        Assert.Equal(("Draw S-0901", pinnedAt), (Host.LabelText("drawProofTitle"), card.Rect));
        foreach (var name in new[] { "Pointer", "TimerDisc", "timerLight" })
        {
            var other = Host.Find(name)!.Rect;
            Assert.True(card.Rect.X >= other.X + other.Width || card.Rect.Y >= other.Y + other.Height, name);
        }

        // A click on the refreshed row's box of the same draw lets it go, as on the card itself.
        Host.Click("resultHolders/ResBox0");
        Host.Unhover();
        Assert.False(card.Active);
    }

    [Theory]
    [InlineData("3", "tick")]
    [InlineData("7", "mismatch")]
    public void A_voided_draw_s_reveal_is_checked_like_a_result(string revealed, string outcome)
    {
        _game.Answer("getResults/", "[]");
        _game.GameStart(commit: Seal("3"));
        _game.Raise("GameVoid", RecordJson.Write(new GameVoidResponse
        {
            roomId = "Korvane",
            slote_id = Slot,
            draw_date = KorvaneGame.DrawDate,
            draw_time = KorvaneGame.DrawTime,
            gm_id = "9",
            result_no = revealed,
            result_color = "red",
            ex = "0",
            commit = Seal("3"),
            nonce = Nonce,
        }));

        Assert.Equal([outcome == "tick" ? Verified : Mismatch], _game.DrawChecks);
        Assert.Equal(outcome == "tick" ? "" : KorvaneManager.MismatchNotice(Slot), _game.Notice);
    }

    [Fact]
    public void A_long_visit_forgets_the_oldest_checked_draws_and_never_a_commitment_still_to_be_checked()
    {
        var proofs = new DrawProofs();
        proofs.Announced("S-open", "d", "t", "c-open", null, bettingOpen: true);
        for (var i = 0; i < DrawProofs.Capacity; i++)
        {
            var slot = "S-" + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            proofs.Announced(slot, "d", "t", "c" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), null, bettingOpen: true);
            proofs.Reveal(new DrawReveal(slot, "d", "t", "1", "0", Nonce, null, null, Voided: false));
        }

        Assert.Equal(("c-open", null), (proofs.Find("S-open")!.Commit, proofs.Find("S-open")!.Check));
        Assert.Null(proofs.Find("S-0"));
        Assert.Equal("c1", proofs.Find("S-1")!.Commit);
        proofs.Announced("S-1", "d", "t", "later", null, bettingOpen: true);
        Assert.Equal("c1", proofs.Find("S-1")!.Commit);
    }

    private static string SealOf(string slot, string number, string ex) =>
        DrawCommitment.Of(slot, KorvaneGame.DrawDate, KorvaneGame.DrawTime, number, ex, Nonce)!;

    private static string Grouped(string hex) =>
        string.Join('\n', hex.Chunk(32).Select(line => string.Join(' ', new string(line).Chunk(8).Select(group => new string(group)))));

    private static GameResultData Record(string slot, string number, string ex, string? commit, string? nonce) => new()
    {
        grst_id = "1",
        gm_id = "9",
        slote_id = slot,
        result_no = number,
        result_color = "red",
        ex = ex,
        date_g = KorvaneGame.DrawDate,
        draw_date = KorvaneGame.DrawDate,
        draw_time = KorvaneGame.DrawTime,
        commit = commit,
        nonce = nonce,
    };

    private static string Records(params GameResultData[] records) => RecordJson.Write(records.ToList());
}
