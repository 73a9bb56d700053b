/*
 * Posts bets, claims and queries to a test server and checks the reply codes, the balances and the
 * rows in the books. The abstract class holds the cases; the two sealed classes at the end run
 * them once per engine. Each test gets a fresh server on which alice is signed in with 10000
 * points, and moves through draws with AdvanceSeconds. The helpers name alice in their fields but
 * send whichever session the server object holds, so a test that adds another player must put her
 * session back before it posts for her again.
 */
using System.Globalization;
using System.Net;
using System.Text.Json;
using Korvane.Server.Game;
using Korvane.Server.Tests.Support;
using static Korvane.Testing.TestServer;

namespace Korvane.Server.Tests;

/// <summary>
/// The betting endpoints' rules, on SQLite and on PostgreSQL alike: one table of cases for the two forms of the bet
/// rules, SqliteBets.Place in C# and the place_bet function of the PostgreSQL migrations.
/// </summary>
public abstract class BettingEndpointTests(Engine engine) : IAsyncLifetime
{
    /// <summary>
    /// Filled by InitializeAsync, which xUnit awaits before each test on a new instance, so tests
    /// share no server.
    /// </summary>
    private TestServer _server = null!;
    private string _alice = null!;

    public async Task InitializeAsync()
    {
        _server = await TestServer.StartAsync(engine: engine);
        // Adding a player also signs the player in and leaves that session on the server object,
        // so posts go out as alice until another player is added.
        _alice = (await _server.AddPlayerAsync("alice", 10000)).UrId;
    }

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// Read afresh at each use, so it names the next draw once time has passed the end of this one.
    /// Tests that still need the earlier draw keep its number in a local.
    /// </summary>
    private long Slot => _server.CurrentDraw.SlotId;

    /// <summary>
    /// Carries the server object's current session; the ur_id in the lines has to belong to it, or
    /// the reply is not_match.
    /// </summary>
    private Task<WebReply> Play(string playData) => _server.PostAsync("playGameNows", ("playData", playData));

    [Fact]
    public async Task Accepted_bets_are_taken_from_the_balance_at_once()
    {
        var reply = await Play(PlayData(Line(_alice, Slot, "3", "10"), Line(_alice, Slot, "7", "20")));

        Assert.Equal(HttpStatusCode.OK, reply.Status);
        Assert.Equal("success", reply.Code);
        // 10000 - 10 - 20: the stakes leave the balance when the slip is accepted, not when the
        // draw is drawn.
        Assert.Equal(9970, _server.Balance("alice"));
        Books.AssertConsistent(_server.Host.Database);
    }

    [Fact]
    public async Task An_empty_submission_succeeds_and_changes_nothing()
    {
        // An array without lines is valid and books nothing, unlike text that is no array, which
        // is invalid.
        var reply = await Play("[]");

        Assert.Equal("success", reply.Code);
        Assert.Equal(10000, _server.Balance("alice"));
    }

    /// <summary>
    /// The stakes of one submission are added up per number: 3000 and 2000 reach exactly 5000 and
    /// pass, while 3000 and 2001 are refused although neither exceeds the limit alone.
    /// </summary>
    [Theory]
    [InlineData(new[] { "5000" }, "success")]
    [InlineData(new[] { "5001" }, "limit")]
    [InlineData(new[] { "3000", "2000" }, "success")]
    [InlineData(new[] { "3000", "2001" }, "limit")]
    public async Task At_most_5000_go_on_one_number_in_one_submission(string[] stakes, string code)
    {
        var reply = await Play(PlayData(stakes.Select(stake => Line(_alice, Slot, "4", stake)).ToArray()));

        Assert.Equal(code, reply.Code);
    }

    [Fact]
    public async Task The_limit_counts_what_the_user_already_staked_on_the_number_in_this_draw()
    {
        // Leaves 100 points of room on number 4 in this draw.
        Assert.Equal("success", (await Play(PlayData(Line(_alice, Slot, "4", "4900")))).Code);

        // 4900 + 200 is over 5000, and the 10 on number 5 is refused with it, so the balance stays
        // at 10000 - 4900 = 5100.
        Assert.Equal("limit", (await Play(PlayData(Line(_alice, Slot, "4", "200"), Line(_alice, Slot, "5", "10")))).Code);
        Assert.Equal(5100, _server.Balance("alice"));
        // Fills the number to exactly 5000, which is still allowed.
        Assert.Equal("success", (await Play(PlayData(Line(_alice, Slot, "4", "100")))).Code);
        Assert.Equal(5000, _server.Balance("alice"));
    }

    [Fact]
    public async Task A_total_beyond_the_balance_is_refused_whole()
    {
        // Adding bob makes his the current session, so the posts below bet as him.
        var bob = (await _server.AddPlayerAsync("bob", 100)).UrId;

        // 60 + 41 is 101, one more than he has. The first line alone would fit, yet neither is
        // booked and the balance stays at 100.
        Assert.Equal("insufficient", (await Play(PlayData(Line(bob, Slot, "1", "60"), Line(bob, Slot, "2", "41")))).Code);
        Assert.Equal(100, _server.Balance("bob"));
        // The same slip with one point less uses the balance up exactly, which is accepted.
        Assert.Equal("success", (await Play(PlayData(Line(bob, Slot, "1", "60"), Line(bob, Slot, "2", "40")))).Code);
        Assert.Equal(0, _server.Balance("bob"));
        Assert.Equal("insufficient", (await Play(PlayData(Line(bob, Slot, "1", "1")))).Code);
    }

    [Fact]
    public async Task The_draw_bets_are_the_players_accepted_stakes_per_number_until_the_draw_is_drawn()
    {
        var slot = Slot;
        // Kept because adding bob replaces the session that posts carry; it is put back before
        // alice bets.
        var alicesSession = _server.Session;
        var bob = await _server.AddPlayerAsync("bob", 1000);
        Assert.Equal("success", (await Play(PlayData(Line(bob.UrId, slot, "3", "50")))).Code);
        _server.Session = alicesSession;
        Assert.Equal("success", (await Play(PlayData(Line(_alice, slot, "7", "20"), Line(_alice, slot, "3", "10")))).Code);
        // A separate slip on number 3, so the list has to add stakes across slips.
        Assert.Equal("success", (await Play(PlayData(Line(_alice, slot, "3", "15", barcode: "987654321")))).Code);
        // Refused, so number 5 must be absent from the list below.
        Assert.Equal("limit", (await Play(PlayData(Line(_alice, slot, "5", "5001")))).Code);

        // Number 3 shows 10 + 15 from alice's two slips without bob's 50. Numbers come in
        // ascending order, though 7 was staked first.
        Assert.Equal("""[{"pred_game":"3","point":"25"},{"pred_game":"7","point":"20"}]""", (await DrawBets(slot)).Body);
        // A draw without bets and, in the next check, another game both give an empty list, not an
        // error.
        Assert.Equal("[]", (await DrawBets(slot + 1)).Body);
        Assert.Equal("[]", (await _server.PostAsync("getDrawBets/", ("ur_id", _alice), ("gm_id", "5"), ("slote_id", Text(slot)))).Body);

        _server.AdvanceSeconds(60);
        // Makes sure that the draw is over before the list is expected to be empty.
        Assert.NotEqual(slot, Slot);
        Assert.Equal("[]", (await DrawBets(slot)).Body);
    }

    [Fact]
    public async Task Bets_are_refused_once_ten_seconds_or_fewer_are_left()
    {
        var slot = Slot;
        // 49 seconds into a draw of 60 leaves 11, the last second in which a bet is taken.
        _server.AdvanceSeconds(49);
        Assert.Equal("success", (await Play(PlayData(Line(_alice, slot, "1", "10")))).Code);

        _server.AdvanceSeconds(1);
        // The stake differs from the first slip on purpose: an exact copy would be answered with
        // that slip's success even now.
        Assert.Equal("closed", (await Play(PlayData(Line(_alice, slot, "1", "20")))).Code);
        Assert.Equal(9990, _server.Balance("alice"));
    }

    [Fact]
    public async Task A_slip_sent_again_is_booked_once_and_answered_as_the_first_even_when_the_copies_come_at_once()
    {
        var slot = Slot;
        var slip = PlayData(Line(_alice, slot, "3", "100"), Line(_alice, slot, "7", "50"));

        // Eight identical posts race each other, so the check for a copy and the booking have to
        // hold together under concurrency.
        var copies = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => Play(slip)));

        Assert.All(copies, reply => Assert.Equal(("success", HttpStatusCode.OK), (reply.Code, reply.Status)));
        // One booking takes 100 + 50; a second copy booked would leave 9700.
        Assert.Equal(9850, _server.Balance("alice"));
        // One slip with two bets, one for each line.
        Assert.Equal((1L, 2L), (Count("slips"), Count("bets")));

        // Another slip of the draw carries the visit's barcode too: it is booked. Its copies are not, also once
        // betting has closed, when they still get the first one's answer.
        var next = PlayData(Line(_alice, slot, "3", "100"), Line(_alice, slot, "7", "50"), Line(_alice, slot, "9", "10"));
        // The first two lines repeat the earlier slip, but the third makes the text a different
        // one, so the whole slip is booked anew for 160.
        Assert.Equal("success", (await Play(next)).Code);
        // Leaves 5 seconds, inside the closed period.
        _server.AdvanceSeconds(55);
        // The two copies get the success of their first sending, while the slip not seen before is
        // refused.
        Assert.Equal(["success", "success", "closed"], (await Task.WhenAll(Play(next), Play(slip), Play(PlayData(Line(_alice, slot, "1", "10"))))).Select(r => r.Code));
        // 9850 - 160, with nothing taken for the late copies.
        Assert.Equal(9690, _server.Balance("alice"));
        // Two slips, holding two and three bets.
        Assert.Equal((2L, 5L), (Count("slips"), Count("bets")));
        Books.AssertConsistent(_server.Host.Database);
    }

    [Fact]
    public async Task Copies_of_a_slip_with_its_own_id_sent_at_once_are_booked_once()
    {
        var slip = PlayData(Line(_alice, Slot, "3", "100"), Line(_alice, Slot, "7", "50"));

        // The same race as above, but with the copies recognised by the id they share.
        var copies = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => _server.PostAsync("playGameNows", ("playData", slip), ("slip_id", "press-1"))));

        Assert.All(copies, reply => Assert.Equal("success", reply.Code));
        // One slip of 150 points with two bets, however many copies arrived.
        Assert.Equal((9850, 1L, 2L), (_server.Balance("alice"), Count("slips"), Count("bets")));
    }

    /// <summary>
    /// Submissions in turn, each "TEXT:ID" (the stakes A or B, and the slip id sent, none when empty): a slip with an
    /// id is booked once per id, whatever its text; one without is known by its text, as before ids.
    /// </summary>
    [Theory]
    [InlineData(new[] { "A:p1", "A:p1" }, 1)]
    [InlineData(new[] { "A:p1", "A:p2" }, 2)]
    [InlineData(new[] { "A:p1", "B:p1" }, 1)]
    [InlineData(new[] { "A:", "A:" }, 1)]
    [InlineData(new[] { "A:p1", "A:" }, 2)]
    [InlineData(new[] { "A:", "A:p1", "A:p1" }, 2)]
    [InlineData(new[] { "A:p1", "A:p2", "A:p1", "A:p2", "B:p3" }, 3)]
    public async Task A_slip_with_an_id_is_booked_once_per_id_and_two_presses_with_the_same_stakes_are_two_bets(string[] sends, int slips)
    {
        // The totals are kept beside the texts so that the expected balance can be worked out from
        // what was booked.
        var stakes = new Dictionary<string, (string PlayData, int Total)>
        {
            ["A"] = (PlayData(Line(_alice, Slot, "3", "100")), 100),
            ["B"] = (PlayData(Line(_alice, Slot, "3", "100"), Line(_alice, Slot, "5", "20")), 120),
        };
        var booked = new Dictionary<string, int>();
        foreach (var send in sends)
        {
            // A send such as "A:" splits into A and an empty id.
            var (text, id) = (send.Split(':')[0], send.Split(':')[1]);
            // An empty id leaves the slip_id field out altogether, because sending it empty is
            // invalid.
            var fields = id.Length == 0 ? [("playData", stakes[text].PlayData)] : new[] { ("playData", stakes[text].PlayData), ("slip_id", id) };
            // Copies are answered with success like first sendings, so only the books show which
            // were booked.
            Assert.Equal("success", (await _server.PostAsync("playGameNows", fields)).Code);
            // TryAdd keeps the first total for a key, as the server keeps the first slip: after
            // A:p1, a B:p1 adds nothing and the stake stays 100, not 120. The prefixes keep known
            // texts and known ids apart.
            booked.TryAdd(id.Length == 0 ? "text " + text : "id " + id, stakes[text].Total);
        }

        Assert.Equal(slips, Count("slips"));
        // For the row with p1, p2 and p3 the bookings are 100, 100 and 120, which leaves 9680.
        Assert.Equal(10000 - booked.Values.Sum(), _server.Balance("alice"));
        Books.AssertConsistent(_server.Host.Database);
    }

    /// <summary>
    /// The two long ids have 65 and 64 characters, on either side of the limit. An id sent empty is
    /// refused, although leaving the field out is allowed, and a letter outside ASCII does not
    /// count as a letter.
    /// </summary>
    [Theory]
    [InlineData("", "invalid")]
    [InlineData("a b", "invalid")]
    [InlineData("a.b", "invalid")]
    [InlineData("a/b", "invalid")]
    [InlineData("\u00e4", "invalid")]
    [InlineData("p1\u0000", "invalid")]
    [InlineData("12345678901234567890123456789012345678901234567890123456789012345", "invalid")]
    [InlineData("1234567890123456789012345678901234567890123456789012345678901234", "success")]
    [InlineData("Az-09_", "success")]
    public async Task A_slip_id_is_1_to_64_letters_digits_dashes_or_underscores(string id, string code)
    {
        var reply = await _server.PostAsync("playGameNows", ("playData", PlayData(Line(_alice, Slot, "3", "100"))), ("slip_id", id));

        // A bad id is a malformed request with status 400, whereas refusals by the betting rules
        // come with status 200.
        Assert.Equal((code == "success" ? HttpStatusCode.OK : HttpStatusCode.BadRequest, code), (reply.Status, reply.Code));
        Assert.Equal(code == "success" ? 9900 : 10000, _server.Balance("alice"));
    }

    [Fact]
    public async Task A_draw_voided_at_a_restart_is_listed_with_what_each_player_got_back_and_its_slips_sent_again_are_closed()
    {
        // Both servers below get this directory and database, so the second one continues the
        // first one's books.
        using var dir = new TempDirectory();
        var database = Engines.DatabaseSetting(engine);
        string alice, bob;
        Draw voided;
        string[] slips;
        // The block ends the first server before the second starts on the same books.
        await using (var first = await TestServer.StartAsync(dataDir: dir.Path, configure: options => options.Database = database))
        {
            alice = (await first.AddPlayerAsync("alice", 1000)).UrId;
            // AddUser creates bob without signing him in, so the posts below still carry alice's
            // session.
            bob = first.AddUser("bob", 1000);
            // Completes one draw first, so the draw to be voided follows a drawn one and the
            // results checked at the end are not empty.
            first.AdvanceSeconds(60);
            voided = first.CurrentDraw;
            // One slip is sent with an id and one without, so that both ways of recognising a copy
            // are tried after the void.
            slips = [PlayData(Line(alice, voided.SlotId, "3", "100")), PlayData(Line(alice, voided.SlotId, "7", "50"))];
            Assert.Equal("success", (await first.PostAsync("playGameNows", ("playData", slips[0]), ("slip_id", "p1"))).Code);
            Assert.Equal("success", (await first.PostAsync("playGameNows", ("playData", slips[1]))).Code);
            // Five seconds in, the draw is still unfinished when the server stops.
            first.AdvanceSeconds(5);
        }

        await using var restarted = await TestServer.StartAsync(dataDir: dir.Path, configure: options => options.Database = database);
        // Two sessions are needed side by side, so the posts below name theirs explicitly instead
        // of using the server's current one.
        var aliceSession = await restarted.SignInAsync("alice");
        var bobSession = await restarted.SignInAsync("bob");

        // Sent again after the draw was voided: its stakes went back, so the slips are closed, and nothing is booked.
        Assert.Equal("closed", (await restarted.PostAsAsync(aliceSession, "playGameNows", ("playData", slips[0]), ("slip_id", "p1"))).Code);
        Assert.Equal("closed", (await restarted.PostAsAsync(aliceSession, "playGameNows", ("playData", slips[1]))).Code);
        // Both stakes, 100 + 50, came back, and the repeated slips took nothing.
        Assert.Equal(1000, restarted.Balance("alice"));

        var listed = (await restarted.PostAsAsync(aliceSession, "getVoidedDraws/", ("gm_id", "9"), ("ur_id", alice), ("record", "10"))).Json;
        // Requires exactly one voided draw; the draw completed earlier must not be listed.
        var draw = Assert.Single(listed.EnumerateArray());
        // Compares the members in order as well as by name, so adding or moving one in the reply
        // fails here.
        Assert.Equal(["slote_id", "draw_date", "draw_time", "result_no", "ex", "nonce", "commit", "prev", "returned"], draw.EnumerateObject().Select(m => m.Name));
        Assert.All(draw.EnumerateObject(), m => Assert.Equal(JsonValueKind.String, m.Value.ValueKind));
        // Reads from the entry in alice's list, which the checks below use as the reference.
        string Member(string name) => draw.GetProperty(name).GetString()!;
        Assert.Equal(
            (voided.SlotId.ToString(CultureInfo.InvariantCulture), voided.DrawDate, voided.DrawTime, voided.Commit, voided.Prev, "150"),
            (Member("slote_id"), Member("draw_date"), Member("draw_time"), Member("commit"), Member("prev"), Member("returned")));
        // Recomputes the commitment from the listed members alone, so a player can check the void
        // draw's result and nonce against what was announced before.
        Assert.Equal(voided.Commit, DrawCommitment.Chained(Member("prev"), Member("slote_id"), Member("draw_date"), Member("draw_time"), Member("result_no"), Member("ex"), Member("nonce")));
        // The void draw stays in the chain: the draw opened after the restart links to its
        // commitment.
        Assert.Equal(voided.Commit, restarted.CurrentDraw.Prev);

        // Another player sees the same draw with nothing of theirs in it; none of it is a past result.
        var bobs = (await restarted.PostAsAsync(bobSession, "getVoidedDraws/", ("gm_id", "9"), ("ur_id", bob), ("record", "10"))).Json[0];
        Assert.Equal((Member("commit"), "0"), (bobs.GetProperty("commit").GetString(), bobs.GetProperty("returned").GetString()));
        // A record of 0 asks for no entries and gets an empty list.
        Assert.Equal("[]", (await restarted.PostAsAsync(bobSession, "getVoidedDraws/", ("gm_id", "9"), ("ur_id", bob), ("record", "0"))).Body);
        // Bob's session may not ask for alice's list, and the post without a session below gets
        // the same code.
        Assert.Equal("not_match", (await restarted.PostAsAsync(bobSession, "getVoidedDraws/", ("gm_id", "9"), ("ur_id", alice), ("record", "10"))).Code);
        Assert.Equal("not_match", (await restarted.PostAsAsync(null, "getVoidedDraws/", ("gm_id", "9"), ("ur_id", alice), ("record", "10"))).Code);
        var results = (await restarted.PostAsync("getResults/", ("gm_id", "9"), ("record", "10"))).Json.EnumerateArray();
        Assert.DoesNotContain(results, result => result.GetProperty("slote_id").GetString() == Member("slote_id"));
        Books.AssertConsistent(restarted.Host.Database);
    }

    [Fact]
    public async Task A_slip_refused_once_is_taken_when_sent_again_and_the_balance_allows_it()
    {
        // Bob has 50 points and the slip costs 80.
        var bob = (await _server.AddPlayerAsync("bob", 50)).UrId;
        var slip = PlayData(Line(bob, Slot, "2", "80"));
        Assert.Equal("insufficient", (await Play(slip)).Code);

        // Raises the points to 100 between the two sendings, with no change to the slip.
        _server.Host.Accounts.SetUser("bob", null, 100, blocked: false);

        // The refusal was not stored as the slip's answer, so the same text is judged again and
        // booked, leaving 100 - 80 = 20.
        Assert.Equal("success", (await Play(slip)).Code);
        Assert.Equal(20, _server.Balance("bob"));
    }

    [Fact]
    public async Task Bets_for_a_past_or_unknown_draw_are_closed()
    {
        // Kept before time moves, since Slot then names the next draw.
        var past = Slot;
        _server.AdvanceSeconds(60);
        Assert.NotEqual(past, Slot);

        Assert.Equal("closed", (await Play(PlayData(Line(_alice, past, "1", "10")))).Code);
        // A draw number that does not exist yet gets the same answer as one that is over.
        Assert.Equal("closed", (await Play(PlayData(Line(_alice, Slot + 5, "1", "10")))).Code);
        // Shows that the current draw does take bets, so the refusals above come from the draw
        // number.
        Assert.Equal("success", (await Play(PlayData(Line(_alice, Slot, "1", "10")))).Code);
    }

    [Fact]
    public async Task A_player_blocked_after_signing_in_cannot_bet()
    {
        // The null password and points leave those as they are, and alice's session was made
        // before the block, so the refusal has to come from a check made with the bet.
        _server.Host.Accounts.SetUser("alice", null, null, blocked: true);

        Assert.Equal("block", (await Play(PlayData(Line(_alice, Slot, "1", "10")))).Code);
        Assert.Equal(10000, _server.Balance("alice"));
    }

    public static TheoryData<string> MalformedLines => new()
    {
        """{"ur_id":"U","gm_id":"9","slote_id":"S","pred_game":"10","point":"10"}""",
        """{"ur_id":"U","gm_id":"9","slote_id":"S","pred_game":"a","point":"10"}""",
        """{"ur_id":"U","gm_id":"9","slote_id":"S","pred_game":"-1","point":"10"}""",
        """{"ur_id":"U","gm_id":"9","slote_id":"S","pred_game":"1","point":"0"}""",
        """{"ur_id":"U","gm_id":"9","slote_id":"S","pred_game":"1","point":"-5"}""",
        """{"ur_id":"U","gm_id":"9","slote_id":"S","pred_game":"1","point":"1.5"}""",
        """{"ur_id":"U","gm_id":"9","slote_id":"S","pred_game":"1","point":" 5"}""",
        """{"ur_id":"U","gm_id":"9","slote_id":"S","pred_game":"1","point":"99999999999"}""",
        """{"ur_id":"U","gm_id":"9","slote_id":"S","pred_game":"1","point":10}""",
        """{"ur_id":"U","gm_id":"8","slote_id":"S","pred_game":"1","point":"10"}""",
        """{"ur_id":"U","gm_id":"9","slote_id":"S","pred_game":"1"}""",
        """{"ur_id":"U","gm_id":"9","pred_game":"1","point":"10"}""",
        """{"ur_id":"x","gm_id":"9","slote_id":"S","pred_game":"1","point":"10"}""",
        """{"ur_id":"U","gm_id":"9","slote_id":"S","pred_game":"1","point":"10"},{"ur_id":"1","gm_id":"9","slote_id":"S","pred_game":"2","point":"10"}""",
        """{"ur_id":"U","gm_id":"9","slote_id":"S","pred_game":"1","point":"10"},{"ur_id":"U","gm_id":"9","slote_id":"0","pred_game":"2","point":"10"}""",
        """{"ur_id":"U","gm_id":"9","slote_id":"S","pred_game":"1","point":"10"},"3" """,
        """{"ur_id":"U","gm_id":"9","slote_id":"S","pred_game":"1","point":"7\u0000"}""",
        """{"ur_id":"U\u0000","gm_id":"9","slote_id":"S","pred_game":"1","point":"10"}""",
        """{"ur_id":"U","gm_id":"9","slote_id":"S\u0000","pred_game":"1","point":"10"}""",
        """{"ur_id":"\ud800","gm_id":"9","slote_id":"S","pred_game":"1","point":"10"}""",
        """{"ur_id":"U","gm_id":"9","slote_id":"S","pred_game":"\udfff","point":"10"}""",
        """{"ur_id":"U","gm_id":"9","slote_id":"S","pred_game":"1","point":"10","barcode":"\ud800"}""",
        """{"ur_id":"U","gm_id":"9","slote_id":"S","pred_game":"1","point":"10","date":"2026\ud800"}""",
        """{"ur_id":"U","gm_id":"9","slote_id":"S","pred_game":"1","point":"10","time":"\udc00"}""",
    };

    [Theory]
    [MemberData(nameof(MalformedLines))]
    public async Task A_malformed_line_refuses_the_whole_submission_as_invalid(string lines)
    {
        // Matches a quote followed by a capital, so member names such as ur_id and slote_id are
        // untouched. Without the closing quote in the pattern, values with an escape after the
        // letter are filled in too.
        var playData = "[" + lines.Replace("\"U", $"\"{_alice}", StringComparison.Ordinal).Replace("\"S", $"\"{Slot}", StringComparison.Ordinal) + "]";

        var reply = await Play(playData);

        Assert.Equal(HttpStatusCode.BadRequest, reply.Status);
        Assert.Equal("invalid", reply.Code);
        // The valid first line of a pair must not have been booked.
        Assert.Equal(10000, _server.Balance("alice"));
    }

    /// <summary>
    /// Covers text that does not parse, an object, a cut-off array, and a JSON string that merely
    /// contains an array.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("{\"ur_id\":\"1\"}")]
    [InlineData("[")]
    [InlineData("\"[]\"")]
    public async Task PlayData_that_is_no_array_of_lines_is_invalid(string playData)
    {
        var reply = await Play(playData);

        Assert.Equal(HttpStatusCode.BadRequest, reply.Status);
        Assert.Equal("invalid", reply.Code);
    }

    [Fact]
    public async Task The_last_playData_of_the_form_is_the_submission()
    {
        // An earlier submission of the same visit stays in the client's form ahead of the new one.
        var reply = await _server.PostAsync(
            "playGameNows",
            ("playData", PlayData(Line(_alice, Slot, "1", "1000"))),
            ("ur_id", _alice),
            ("playData", PlayData(Line(_alice, Slot, "2", "30"))));

        Assert.Equal("success", reply.Code);
        // Only the last field's 30 points were taken; booking the first field would have cost
        // 1000.
        Assert.Equal(9970, _server.Balance("alice"));
    }

    [Fact]
    public async Task A_draw_settles_wins_that_checkWin_reports_and_a_claim_credits_once()
    {
        var slot = Slot;
        // Ten points on each of the ten numbers make one winning line certain whatever is drawn,
        // for a stake of 100.
        var lines = Enumerable.Range(0, 10).Select(n => Line(_alice, slot, n.ToString(CultureInfo.InvariantCulture), "10")).ToArray();
        Assert.Equal("success", (await Play(PlayData(lines))).Code);
        // Nothing has been won while the draw is still open.
        Assert.Equal("0", (await CheckWin()).Code);

        _server.AdvanceSeconds(60);

        // Results come newest first, so the first entry is the draw just finished.
        var result = (await _server.PostAsync("getResults/", ("gm_id", "9"), ("record", "10"))).Json[0];
        Assert.Equal(slot.ToString(CultureInfo.InvariantCulture), result.GetProperty("slote_id").GetString());
        // An empty ex means no bonus. A value outside the three throws, so the win below is not
        // worked out from a factor nobody expected.
        var bonus = result.GetProperty("ex").GetString() switch { "" => 1, "2" => 2, "4" => 4, var other => throw new InvalidOperationException(other) };
        // With factor 2 the line of 10 wins 10 * 9 * 2 = 180.
        var win = 10 * 9 * bonus;
        Assert.Equal(win.ToString(CultureInfo.InvariantCulture), (await CheckWin()).Code);
        // Settling the draw records the win but does not credit it; the balance changes with the
        // claim.
        Assert.Equal(9900, _server.Balance("alice"));

        Assert.Equal("success", (await Claim()).Code);
        Assert.Equal(9900 + win, _server.Balance("alice"));
        // Once claimed, the win is no longer reported as waiting.
        Assert.Equal("0", (await CheckWin()).Code);

        // Claiming with nothing left still answers success, so the unchanged balance below is what
        // shows that the win was credited once.
        Assert.Equal("success", (await Claim()).Code);
        Assert.Equal(9900 + win, _server.Balance("alice"));
        Books.AssertConsistent(_server.Host.Database);
    }

    [Fact]
    public async Task Wins_of_several_draws_add_up_until_claimed()
    {
        // Three draws with a certain win each, 300 points staked in all, and no claim in between.
        for (var draw = 0; draw < 3; draw++)
        {
            var slot = Slot;
            var lines = Enumerable.Range(0, 10).Select(n => Line(_alice, slot, n.ToString(CultureInfo.InvariantCulture), "10")).ToArray();
            Assert.Equal("success", (await Play(PlayData(lines))).Code);
            _server.AdvanceSeconds(60);
        }

        var results = (await _server.PostAsync("getResults/", ("gm_id", "9"), ("record", "10"))).Json.EnumerateArray().ToList();
        // Each draw wins 90 times its factor: bonuses of none, 2 and none would add up to 90 + 180
        // + 90 = 360.
        var expected = results.Sum(r => 90 * (r.GetProperty("ex").GetString() is "" ? 1 : int.Parse(r.GetProperty("ex").GetString()!, CultureInfo.InvariantCulture)));
        Assert.Equal(expected.ToString(CultureInfo.InvariantCulture), (await CheckWin()).Code);

        // A single claim takes the wins of all three draws.
        Assert.Equal("success", (await Claim()).Code);
        Assert.Equal(10000 - 300 + expected, _server.Balance("alice"));
    }

    [Fact]
    public async Task My_draws_are_the_drawn_draws_the_player_bet_in_newest_first_with_stakes_result_win_and_claim()
    {
        // Needed again after bob is added, whose bet must not show in alice's list.
        var alicesSession = _server.Session;
        var first = Slot;
        // Number 7 is sent before 3 on purpose, as the list has to sort the stakes.
        Assert.Equal("success", (await Play(PlayData(Line(_alice, first, "7", "50"), Line(_alice, first, "3", "60")))).Code);
        // A second slip on number 3, so the draw has to show 60 + 40 = 100.
        Assert.Equal("success", (await Play(PlayData(Line(_alice, first, "3", "40", barcode: "987654321")))).Code);
        var bob = await _server.AddPlayerAsync("bob", 1000);
        Assert.Equal("success", (await Play(PlayData(Line(bob.UrId, first, "1", "10")))).Code);
        _server.Session = alicesSession;
        _server.AdvanceSeconds(60);
        var second = Slot;
        // A stake on each number makes sure that this draw has a win to claim.
        Assert.Equal("success", (await Play(PlayData([.. Enumerable.Range(0, 10).Select(n => Line(_alice, second, Text(n), "10"))]))).Code);
        _server.AdvanceSeconds(60);
        // Claims what the first draw may have won as well as the second draw's certain win.
        Assert.Equal("success", (await Claim()).Code);
        // Lets a third draw pass without a bet by alice; it must be missing from her list.
        _server.AdvanceSeconds(60);
        // This bet is in a draw still open, which must be missing too.
        Assert.Equal("success", (await Play(PlayData(Line(_alice, Slot, "5", "10")))).Code);

        // Keyed by draw number, so each of alice's entries can be checked against the public
        // result.
        var results = (await _server.PostAsync("getResults/", ("gm_id", "9"), ("record", "10"))).Json.EnumerateArray()
            .ToDictionary(r => r.GetProperty("slote_id").GetString()!, r => (Number: r.GetProperty("result_no").GetString()!, Ex: r.GetProperty("ex").GetString()!));
        var mine = (await MyDraws("20")).Json.EnumerateArray().ToList();

        Assert.Equal([Text(second), Text(first)], mine.Select(d => d.GetProperty("slote_id").GetString()));
        // Stakes are given as number:points, summed over the slips of the draw and sorted by
        // number.
        Assert.Equal(["0:10,1:10,2:10,3:10,4:10,5:10,6:10,7:10,8:10,9:10", "3:100,7:50"], mine.Select(d => d.GetProperty("stakes").GetString()));
        foreach (var draw in mine)
        {
            Assert.Equal(
                ["slote_id", "draw_date", "draw_time", "stakes", "result_no", "ex", "won", "claimed"],
                draw.EnumerateObject().Select(m => m.Name));
            Assert.All(draw.EnumerateObject(), m => Assert.Equal(JsonValueKind.String, m.Value.ValueKind));
            var (number, ex) = results[draw.GetProperty("slote_id").GetString()!];
            Assert.Equal((number, ex), (draw.GetProperty("result_no").GetString(), draw.GetProperty("ex").GetString()));
            // Gives null when the drawn number was not staked. For 3:100,7:50 and a drawn 7 it
            // gives 50.
            var staked = draw.GetProperty("stakes").GetString()!.Split(',').Select(s => s.Split(':')).FirstOrDefault(s => s[0] == number)?[1];
            // A stake of 50 with an ex of 2 wins 50 * 9 * 2 = 900; without a stake on the number
            // the win is 0.
            var won = staked is null ? 0 : int.Parse(staked, CultureInfo.InvariantCulture) * 9 * (ex is "" ? 1 : int.Parse(ex, CultureInfo.InvariantCulture));
            Assert.Equal(Text(won), draw.GetProperty("won").GetString());
            // The claim came after both draws, so a win must be marked as claimed; a draw without
            // a win has 0 here.
            Assert.Equal(won > 0 ? "1" : "0", draw.GetProperty("claimed").GetString());
        }

        // The record limit cuts off the older draws.
        Assert.Equal([Text(second)], (await MyDraws("1")).Json.EnumerateArray().Select(d => d.GetProperty("slote_id").GetString()));
        Assert.Equal("[]", (await MyDraws("0")).Body);
        Assert.Equal("[]", (await _server.PostAsync("getMyDraws/", ("ur_id", _alice), ("gm_id", "5"), ("record", "20"))).Body);
        // Leaving out the record field is an error, unlike asking for 0.
        Assert.Equal("invalid", (await _server.PostAsync("getMyDraws/", ("ur_id", _alice), ("gm_id", "9"))).Code);
    }

    [Fact]
    public async Task My_draws_list_at_most_100_and_say_unclaimed_wins_are_not_claimed()
    {
        // One draw more than the list may hold. Each costs 20 points, 2020 in all, so alice's
        // 10000 last without claiming.
        for (var draw = 0; draw < 101; draw++)
        {
            var slot = Slot;
            Assert.Equal("success", (await Play(PlayData([.. Enumerable.Range(0, 10).Select(n => Line(_alice, slot, Text(n), "2"))]))).Code);
            _server.AdvanceSeconds(60);
        }

        var mine = (await MyDraws("1000")).Json.EnumerateArray().ToList();

        Assert.Equal(100, mine.Count);
        Assert.All(mine, draw => Assert.Equal("0", draw.GetProperty("claimed").GetString()));
        // Two points lay on each number, so no listed draw can be without a win.
        Assert.All(mine, draw => Assert.NotEqual("0", draw.GetProperty("won").GetString()));
    }

    [Fact]
    public async Task GetResults_lists_the_latest_results_newest_first()
    {
        // Finishes four draws, one more than asked for, so the limit of 3 has something to cut.
        _server.AdvanceSeconds(60 * 4);

        var reply = await _server.PostAsync("getResults/", ("gm_id", "9"), ("record", "3"));

        Assert.Equal(HttpStatusCode.OK, reply.Status);
        var results = reply.Json.EnumerateArray().ToList();
        Assert.Equal(3, results.Count);
        // Parsed to numbers because as text 9 would sort after 10.
        var slots = results.Select(r => long.Parse(r.GetProperty("slote_id").GetString()!, CultureInfo.InvariantCulture)).ToList();
        Assert.Equal(slots.OrderByDescending(s => s), slots);
        foreach (var result in results)
        {
            // The order of the members is checked along with their names.
            Assert.Equal(
                ["grst_id", "gm_id", "slote_id", "result_no", "result_color", "ex", "date_g", "draw_date", "draw_time", "commit", "prev", "nonce"],
                result.EnumerateObject().Select(m => m.Name));
            Assert.All(result.EnumerateObject(), m => Assert.Equal(JsonValueKind.String, m.Value.ValueKind));
            Assert.Matches("^[0-9]$", result.GetProperty("result_no").GetString());
            Assert.Contains(result.GetProperty("ex").GetString(), new[] { "", "2", "4" });
            Assert.Equal("9", result.GetProperty("gm_id").GetString());
        }
    }

    /// <summary>
    /// Asking for no entries and asking about another game are both answered with an empty list.
    /// </summary>
    [Theory]
    [InlineData("9", "0", 0)]
    [InlineData("5", "10", 0)]
    public async Task GetResults_of_a_game_without_results_is_an_empty_array(string gameId, string record, int count)
    {
        var reply = await _server.PostAsync("getResults/", ("gm_id", gameId), ("record", record));

        Assert.Equal("[]", reply.Body);
        Assert.Equal(count, reply.Json.GetArrayLength());
    }

    [Fact]
    public async Task A_bet_checks_its_session_in_its_own_write_and_keeps_it_in_use()
    {
        // Uses a server of its own, since the shared one was started without this idle limit of
        // four minutes.
        await using var server = await TestServer.StartAsync(engine: engine, configure: options => options.SessionIdle = TimeSpan.FromMinutes(4));
        var carol = (await server.AddPlayerAsync("carol", 1000)).UrId;
        var bob = (await server.AddPlayerAsync("bob", 1000)).UrId; // the posts carry bob's session from here
        // Looks up the open draw at each call, because several draws pass between the bets.
        Task<WebReply> Bet(string urId, string barcode) =>
            server.PostAsync("playGameNows", ("playData", PlayData(Line(urId, server.CurrentDraw.SlotId, "3", "10", barcode: barcode))));

        // Each bet comes three minutes after the last use, six after the sign-in: the bets themselves keep the session.
        foreach (var barcode in new[] { "1", "2" })
        {
            // 180 seconds is within the limit of 240, but the second bet comes 360 after the
            // sign-in and is accepted only if the first one renewed the session.
            server.AdvanceSeconds(180);
            Assert.Equal("success", (await Bet(bob, barcode)).Code);
        }

        // The session is bob's and still valid; naming carol in the line is what gets it refused.
        Assert.Equal("not_match", (await Bet(carol, "3")).Code);
        // Idle for exactly the limit, the session no longer counts, so the limit itself is already
        // too long.
        server.AdvanceSeconds(240);
        Assert.Equal("not_match", (await Bet(bob, "4")).Code);
        // Two accepted bets of 10; the two refused ones cost nobody anything and leave no slip.
        Assert.Equal(980, server.Balance("bob"));
        Assert.Equal(1000, server.Balance("carol"));
        Assert.Equal(2, Books.Number(server.Host.Database, "SELECT COUNT(*) FROM slips"));
    }

    /// <summary>
    /// The table name goes into the SQL as it is, so pass only names written in the tests.
    /// </summary>
    private long Count(string table) => Books.Number(_server.Host.Database, $"SELECT COUNT(*) FROM {table}");

    /// <summary>
    /// Sends the open draw's number although the wins belong to earlier draws; the reply's code is
    /// the unclaimed total as text, or 0.
    /// </summary>
    private Task<WebReply> CheckWin() => _server.PostAsync("checkWin/", ("ur_id", _alice), ("gm_id", "9"), ("slote_id", Slot.ToString(CultureInfo.InvariantCulture)));

    /// <summary>
    /// Names alice whatever session is current, so her session must be in place when this is
    /// called.
    /// </summary>
    private Task<WebReply> DrawBets(long slot) => _server.PostAsync("getDrawBets/", ("ur_id", _alice), ("gm_id", "9"), ("slote_id", Text(slot)));

    private Task<WebReply> MyDraws(string record) => _server.PostAsync("getMyDraws/", ("ur_id", _alice), ("gm_id", "9"), ("record", record));

    private static string Text(long value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Names no draw: one call takes all the wins still waiting.
    /// </summary>
    private Task<WebReply> Claim() => _server.PostAsync("drawClaimAll/", ("gm_id", "9"), ("ur_id", _alice));
}

/// <summary>
/// The inherited tests run through this class and the next one, since xUnit does not run an
/// abstract class by itself.
/// </summary>
public sealed class BettingEndpointTestsOnSqlite() : BettingEndpointTests(Engine.Sqlite);

public sealed class BettingEndpointTestsOnPostgres() : BettingEndpointTests(Engine.Postgres);
