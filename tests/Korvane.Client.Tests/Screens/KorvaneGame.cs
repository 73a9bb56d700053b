using Korvane.Client.Layouts;
using Korvane.Engine;

namespace Korvane.Client.Tests.Screens;

/// <summary>
/// The wheel game's screen opened for a signed-in player over the fakes, with the words of a draw: the server's
/// announcements on the channel and the service's replies to the screen's posts.
/// </summary>
internal sealed class KorvaneGame : IDisposable
{
    public const string Slot = "S-0917";
    public const string DrawDate = "2026-12-24";
    public const string DrawTime = "18:45:00";

    /// <param name="connected">The channel connects as the screen opens, as it does with a server that is up.</param>
    public KorvaneGame(string point = "1500", ScreenHost? app = null, bool connected = true)
    {
        App = app ?? new ScreenHost();
        App.SignIn(point);
        App.Start(KorvaneScreens.WheelGame);
        if (connected)
        {
            Raise("connect");
        }
    }

    public ScreenHost App { get; }

    public HeadlessHost Host => App.Host;

    public FakeWebClient Web => App.Web;

    public FakeSocketClient Socket => App.Sockets.Last;

    public KorvaneManager Manager => Host.Root!.Get<KorvaneManager>()!;

    public KNumberButton Number(int n) => Host.Get<KNumberButton>("Number" + n);

    public string Stake(int n) => Host.LabelText($"Number{n}/pill/playValueText");

    public string Status => Host.LabelText("betInfoText");

    public string Balance => Host.LabelText("balanceText");

    public string Total => Host.LabelText("totalPlayText");

    public string Win => Host.LabelText("totalWinText");

    /// <summary>What the service accepted on number <paramref name="n"/>, as its badge shows it; "" when the badge is hidden.</summary>
    public string Accepted(int n) => Host.Find($"Number{n}/acceptedPill")!.Active ? Host.LabelText($"Number{n}/acceptedPill/acceptedValueText") : "";

    /// <summary>Whether every number, every chip and the double, repeat and bet controls look closed, and none of them otherwise.</summary>
    public bool ClosedLook()
    {
        var looks = Enumerable.Range(0, 10).Select(n => "Number" + n)
            .Concat(new[] { 2, 5, 10, 50, 100, 500 }.Select(v => "Chip" + v.ToString(System.Globalization.CultureInfo.InvariantCulture)))
            .Concat(["btnDouble", "btnRepeat", "btnBetOk"])
            .Select(name => Host.Get<Button>(name).Dimmed)
            .Distinct()
            .ToList();
        Assert.Single(looks);
        Assert.False(Host.Get<Button>("btnClaim").Dimmed);
        return looks[0];
    }

    /// <summary>The notice line under the controls; "" while it is hidden.</summary>
    public string Notice => Host.Find("notice")!.Active ? Host.LabelText("noticeText") : "";

    /// <summary>The effects played since the screen opened, by number.</summary>
    public IReadOnlyList<int> Effects => App.EffectsPlayed;

    /// <summary>Answers the oldest unanswered post to <paramref name="endpoint"/> and runs the frame that reads the reply.</summary>
    public void Answer(string endpoint, string reply)
    {
        Pending(endpoint).Reply(reply);
        Host.StepFrame();
    }

    public void Fail(string endpoint, string error)
    {
        Pending(endpoint).Fail(error);
        Host.StepFrame();
    }

    /// <summary>The oldest post to <paramref name="endpoint"/> still waiting for its reply.</summary>
    public PostedForm Pending(string endpoint) =>
        Web.To(endpoint).FirstOrDefault(p => !p.Outcome.IsCompleted)
        ?? throw new InvalidOperationException($"No post to {endpoint} is waiting; posts so far: {string.Join(", ", Web.Posts.Select(p => p.Endpoint))}.");

    /// <summary>Answers every waiting balance refresh with the service's figure.</summary>
    public void AnswerBalance(string point)
    {
        while (Web.To("getUserByUserid/").Any(p => !p.Outcome.IsCompleted))
        {
            Answer("getUserByUserid/", ScreenHost.UserReply(point));
        }
    }

    /// <summary>Delivers a real-time event as the channel's client would, between frames on the main thread.</summary>
    public void Raise(string eventName, params string[] arguments) => Host.InHost(() => Socket.Raise(eventName, arguments));

    public void Timer(string sec, string room = "Korvane", string slot = Slot, string? commit = null, string? prev = null) =>
        Raise("Timer", Announcement(sec, room, slot, commit, prev));

    public void GameStart(string slot = Slot, string? commit = null, string? prev = null) => Raise("GameStart", Announcement("60", "Korvane", slot, commit, prev));

    public void GameResult(string number, string ex = "0", string? commit = null, string? nonce = null, string slot = Slot, string? prev = null) =>
        Raise("GameResult", Result(number, ex, commit, nonce, slot, prev));

    public static string Result(string number, string ex = "0", string? commit = null, string? nonce = null, string slot = Slot, string? prev = null) => RecordJson.Write(new GameResultResponse
    {
        roomId = "Korvane",
        slote_id = slot,
        data = "",
        gm_id = "9",
        result_no = number,
        result_color = "red",
        ex = ex,
        commit = commit,
        prev = prev,
        nonce = nonce,
    });

    /// <summary>The history box at <paramref name="place"/> in the row, 0 the newest.</summary>
    public KorvaneResBox HistoryBox(int place) => Host.Get<KorvaneResBox>("resultHolders/ResBox" + place.ToString(System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>
    /// The mark of a history box: "tick" (verified live), "record" (checked against its record), "late" (not committed
    /// before betting closed), "mismatch", "chain" (a chain break) or "" for none; "cancelled " before it when struck.
    /// </summary>
    public string Mark(int place)
    {
        var box = HistoryBox(place);
        var mark = box.verifiedMark.Active ? "tick" : box.recordMark.Active ? "record" : box.lateMark.Active ? "late"
            : box.mismatchMark.Active ? "mismatch" : box.chainMark.Active ? "chain" : "";
        return (box.cancelledMark.Active ? "cancelled " + mark : mark).Trim();
    }

    /// <summary>The lines the screen logged about checks of draws: "Draw ..." and nothing else.</summary>
    public IReadOnlyList<string> DrawChecks => App.LogMessages.Where(m => m.StartsWith("Draw ", StringComparison.Ordinal)).ToList();

    /// <summary>Opens betting as the server does at the start of a draw.</summary>
    public void OpenBetting()
    {
        GameStart();
        Timer("45");
    }

    public void PickChip(int value) => Host.Click("Chip" + value);

    /// <summary>
    /// One move on the board: "chip:number" picks the chip and stakes it on the number, a negative chip takes it off
    /// with a right click; "clear", "double" and "repeat" press their controls.
    /// </summary>
    public void Play(string move)
    {
        if (move is "clear" or "double" or "repeat")
        {
            Host.Click(move switch { "clear" => "btnInfo", "double" => "btnDouble", _ => "btnRepeat" });
            return;
        }

        var parts = move.Split(':');
        var chip = int.Parse(parts[0], System.Globalization.CultureInfo.InvariantCulture);
        PickChip(Math.Abs(chip));
        if (chip > 0)
        {
            Host.Click("Number" + parts[1]);
        }
        else
        {
            Host.RightClick("Number" + parts[1]);
        }
    }

    public static string Announcement(string sec, string room, string slot = Slot, string? commit = null, string? prev = null) => RecordJson.Write(new GameResponse
    {
        roomId = room,
        data = "",
        draw_date = DrawDate,
        draw_time = DrawTime,
        slote_id = slot,
        sec = sec,
        commit = commit,
        prev = prev,
    });

    public static string Results(params (string Number, string Ex)[] results) => RecordJson.Write(results.Select((r, i) => new GameResultData
    {
        grst_id = (100 - i).ToString(System.Globalization.CultureInfo.InvariantCulture),
        gm_id = "9",
        slote_id = "S-" + i,
        result_no = r.Number,
        result_color = "red",
        ex = r.Ex,
        date_g = DrawDate,
    }).ToList());

    public static string Code(string code) => RecordJson.Write(new Response { code = code, message = "", extaData = null });

    public void Dispose() => App.Dispose();
}
