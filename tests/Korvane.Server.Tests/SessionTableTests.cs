/*
 * Checks over real HTTP that account endpoints answer the session that owns the named account and
 * refuse the rest. Cases crosses endpoints with credentials; the theory signs players in, picks a
 * session, posts the form built by FormFor, and compares the reply with the whole refusal body or
 * with the value RightAnswer expects. The nested Server fixture adds the users, starts the process
 * and lets carol's session go idle before the first test runs. xUnit runs the tests of one class
 * one after another, which these need: they share that server, and a new sign-in of alice ends her
 * earlier one.
 */
using System.Globalization;
using Korvane.Server.Storage;
using static Korvane.Testing.TestServer;

namespace Korvane.Server.Tests;

/// <summary>
/// What a stranger who reaches the port can do with each endpoint that acts on an account, against a real server
/// process: every call names alice's account, and carries no session, another player's, an expired one (carol's:
/// her sign-in was left idle past the limit), one whose login ended (alice's, before she signed in again elsewhere),
/// or the right one. Only the right one is answered; the others get the ended-login answer, and alice's books and
/// record are as they were.
/// </summary>
public sealed class SessionTableTests(SessionTableTests.Server server) : IClassFixture<SessionTableTests.Server>
{
    /// <summary>
    /// Compared with the whole reply body, so the order of the keys, the spelling extaData and the
    /// null all count.
    /// </summary>
    private const string Refused = """{"code":"not_match","message":"","extaData":null}""";

    /// <summary>
    /// Nine endpoints times five credentials give 45 cases. An endpoint added here without arms of
    /// its own in FormFor, RightAnswer and AnswerOf is sent gm_id and ur_id and is expected to
    /// reply with the code "success".
    /// </summary>
    public static TheoryData<string, string> Cases()
    {
        var cases = new TheoryData<string, string>();
        foreach (var endpoint in new[] { "getUserByUserid/", "checkUserLoginInfo/", "userInfoUpdate/", "checkWin/", "getDrawBets/", "getVoidedDraws/", "getMyDraws/", "playGameNows", "drawClaimAll/" })
        {
            // The test matches these labels as text. One that its switch does not list takes the
            // last arm and runs with alice's live session, as "right" does.
            foreach (var credential in new[] { "none", "another player's", "expired", "of an ended login", "right" })
            {
                cases.Add(endpoint, credential);
            }
        }

        return cases;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task Only_the_accounts_own_live_session_is_answered(string endpoint, string credential)
    {
        // Each case signs alice in afresh on phone-a, so her login is live and held where the forms say.
        var ended = await server.SignInAsync("alice", "phone-x");
        var alice = await server.SignInAsync("alice", "phone-a");
        // The expired session is carol's, so that case must name carol's account: with alice as
        // the target it would only repeat the case of another player's session.
        var target = credential == "expired" ? server.Carol : (UserId: "alice", UrId: server.AliceUrId, Device: "phone-a");
        // Only the chosen arm is evaluated, so bob is signed in for his own case alone.
        var session = credential switch
        {
            "none" => null,
            "another player's" => await server.SignInAsync("bob", "phone-b"),
            "expired" => server.CarolsIdleSession,
            "of an ended login" => ended,
            _ => alice,
        };
        // Read after the sign-ins, so that nothing but the call under test lies between the two
        // snapshots.
        var before = server.BooksOf(target.UrId);

        var reply = await WebReply.PostAsAsync(server.Http, session, endpoint, FormFor(endpoint, target));

        if (credential == "right")
        {
            // Comes first so that a refusal fails here with its full text, before AnswerOf looks
            // for a property the refusal lacks. The books are not compared in this branch, since a
            // right call may change them: playGameNows places a bet.
            Assert.NotEqual(Refused, reply.Body);
            Assert.Equal(RightAnswer(endpoint), AnswerOf(endpoint, reply));
        }
        else
        {
            Assert.Equal(Refused, reply.Body);
            Assert.Equal(before, server.BooksOf(target.UrId));
        }
    }

    [Fact]
    public async Task Results_stay_public_and_a_sign_out_ends_only_its_own_session()
    {
        var results = await WebReply.PostAsAsync(server.Http, null, "getResults/", ("gm_id", "9"), ("record", "10"));
        Assert.Equal(System.Text.Json.JsonValueKind.Array, results.Json.ValueKind);

        var alice = await server.SignInAsync("alice", "phone-a");
        var bob = await server.SignInAsync("bob", "phone-b");
        // Signing out succeeds without any session too. Neither call carries alice's session,
        // which must therefore outlive both, while bob's ends with the second.
        foreach (var stranger in new[] { null, bob })
        {
            var signOut = await WebReply.PostAsAsync(server.Http, stranger, "endSession/");
            Assert.Equal("success", signOut.Code);
        }

        Assert.Equal(Refused, (await WebReply.PostAsAsync(server.Http, bob, "getUserByUserid/", ("userid", "bob"))).Body);
        Assert.Equal("alice", (await WebReply.PostAsAsync(server.Http, alice, "getUserByUserid/", ("userid", "alice"))).Json.GetProperty("userid").GetString());
    }

    /// <summary>
    /// The open slot is read from the database as the form is built, and each bet gets a fresh
    /// barcode, so that no case repeats another's slip.
    /// </summary>
    private (string Name, string Value)[] FormFor(string endpoint, (string UserId, string UrId, string Device) target) => endpoint switch
    {
        "getUserByUserid/" => [("userid", target.UserId)],
        "checkUserLoginInfo/" => [("userid", target.UserId), ("device_id", target.Device)],
        "userInfoUpdate/" => [("ur_id", target.UrId), ("device_name", "Android"), ("user_status", "1")],
        "checkWin/" => [("ur_id", target.UrId), ("gm_id", "9"), ("slote_id", "1")],
        "getDrawBets/" => [("ur_id", target.UrId), ("gm_id", "9"), ("slote_id", server.OpenSlot().ToString(CultureInfo.InvariantCulture))],
        "getVoidedDraws/" or "getMyDraws/" => [("gm_id", "9"), ("ur_id", target.UrId), ("record", "10")],
        "playGameNows" => [("playData", PlayData(Line(target.UrId, server.OpenSlot(), "1", "10", barcode: Guid.NewGuid().ToString("N"))))],
        _ => [("gm_id", "9"), ("ur_id", target.UrId)],
    };

    /// <summary>
    /// Must agree with AnswerOf on what is read: where that returns the JSON kind, the word here is
    /// "Array"; elsewhere it is a user id or a reply code, which for checkWin is "0".
    /// </summary>
    private static string RightAnswer(string endpoint) => endpoint switch
    {
        "getUserByUserid/" => "alice",
        "checkWin/" => "0",
        "getDrawBets/" or "getVoidedDraws/" or "getMyDraws/" => "Array",
        _ => "success",
    };

    private static string AnswerOf(string endpoint, WebReply reply) => endpoint switch
    {
        "getUserByUserid/" => reply.Json.GetProperty("userid").GetString()!,
        "getDrawBets/" or "getVoidedDraws/" or "getMyDraws/" => reply.Json.ValueKind.ToString(),
        _ => reply.Code,
    };

    /// <summary>One server process for every case, with sessions that end after two idle seconds.</summary>
    public sealed class Server : IAsyncLifetime
    {
        /// <summary>
        /// Short because InitializeAsync has to sit it out in real time. It also binds the tests: a
        /// session they expect to be live must be used again within two seconds.
        /// </summary>
        private static readonly TimeSpan IdleLimit = TimeSpan.FromSeconds(2);

        private readonly TempDirectory _dir = new();
        private ServerProcess _process = null!;

        public HttpClient Http { get; private set; } = null!;

        public string AliceUrId { get; private set; } = "";

        /// <summary>
        /// The device must be the one InitializeAsync signs carol in on, phone-c.
        /// </summary>
        public (string UserId, string UrId, string Device) Carol { get; private set; }

        public string CarolsIdleSession { get; private set; } = "";

        private string File => SqliteDatabase.PathIn(_dir.Path);

        /// <summary>
        /// The order matters: the users are added before the server starts, the client needs the
        /// running server's address and certificate, and the sign-in needs the client.
        /// </summary>
        public async Task InitializeAsync()
        {
            var environment = new Dictionary<string, string>
            {
                ["Korvane__SessionIdle"] = IdleLimit.ToString("c", CultureInfo.InvariantCulture),
                ["Korvane__Demo__Enabled"] = "false",
            };
            foreach (var userid in new[] { "alice", "bob", "carol" })
            {
                var (exit, output) = await ServerProcess.RunAsync(
                    userid + "-pw", environment, null, "user", "add", "--data-dir", _dir.Path, "--userid", userid, "--points", "10000");
                Assert.True(exit == 0, output);
            }

            // Port 0 lets the system pick free ports, so the address is known only from the
            // started process. Draws of an hour make it unlikely that the open slot changes during
            // a test.
            _process = await ServerProcess.StartAsync(environment, null, "--data-dir", _dir.Path, "--web-port", "0", "--socket-port", "0", "--draw-seconds", "3600");
            Http = PinnedHttp.Create(ServerProcess.Certificate(_dir.Path), _process.WebServiceAddress);
            AliceUrId = UrIdOf("alice");
            Carol = ("carol", UrIdOf("carol"), "phone-c");
            CarolsIdleSession = await SignInAsync("carol", "phone-c");
            // The server is a separate process on the real clock, so the wait is real: 2 s for the
            // limit and 1 s to be clearly past it.
            await Task.Delay(IdleLimit + TimeSpan.FromSeconds(1));
        }

        /// <summary>
        /// Relies on the password rule used when the users were added: the user id followed by
        /// "-pw".
        /// </summary>
        public Task<string> SignInAsync(string userid, string deviceId) => WebReply.SignInAsync(Http, userid, userid + "-pw", deviceId);

        /// <summary>
        /// MAX gives one number, the newest slot, even if several draws are open.
        /// </summary>
        public long OpenSlot() => Books.Number(File, "SELECT MAX(slot_id) FROM draws WHERE state = 'open'");

        /// <summary>What a call could read or change of an account: its record, and its slips, claims and ledger.</summary>
        public string BooksOf(string urId) => string.Join(
            ' ',
            Books.Number(File, $"SELECT point FROM users WHERE ur_id = {urId}"),
            Books.Number(File, $"SELECT CAST(user_status AS INTEGER) FROM users WHERE ur_id = {urId}"),
            Books.Number(File, $"SELECT COUNT(*) FROM slips WHERE ur_id = {urId}"),
            Books.Number(File, $"SELECT COUNT(*) FROM claims WHERE ur_id = {urId}"),
            Books.Number(File, $"SELECT COUNT(*) FROM ledger WHERE ur_id = {urId}"));

        /// <summary>
        /// The null checks cover a setup that threw before these were set. The process ends before
        /// its data folder is removed, because it works on files there.
        /// </summary>
        public Task DisposeAsync()
        {
            Http?.Dispose();
            _process?.Dispose();
            _dir.Dispose();
            return Task.CompletedTask;
        }

        private string UrIdOf(string userid) =>
            Books.Number(File, $"SELECT ur_id FROM users WHERE userid = '{userid}'").ToString(CultureInfo.InvariantCulture);
    }
}
