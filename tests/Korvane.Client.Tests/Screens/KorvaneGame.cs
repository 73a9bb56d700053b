using Korvane.Client.Layouts;
using Korvane.Client.Tests.Screens.Fakes;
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

    public KorvaneGame(string point = "1500", ScreenHost? app = null)
    {
        App = app ?? new ScreenHost();
        App.SignIn(point);
        App.Start(KorvaneScreens.WheelGame);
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

    public void Timer(string sec, string room = "Korvane") => Raise("Timer", Announcement(sec, room));

    public void GameStart() => Raise("GameStart", Announcement("60", "Korvane"));

    public void GameResult(string number, string ex = "0") => Raise("GameResult", Result(number, ex));

    public static string Result(string number, string ex = "0") => RecordJson.Write(new GameResultResponse
    {
        roomId = "Korvane",
        slote_id = Slot,
        data = "",
        gm_id = "9",
        result_no = number,
        result_color = "red",
        ex = ex,
    });

    /// <summary>Opens betting as the server does at the start of a draw.</summary>
    public void OpenBetting()
    {
        GameStart();
        Timer("45");
    }

    public void PickChip(int value) => Host.Click("Chip" + value);

    public static string Announcement(string sec, string room, string slot = Slot) => RecordJson.Write(new GameResponse
    {
        roomId = room,
        data = "",
        draw_date = DrawDate,
        draw_time = DrawTime,
        slote_id = slot,
        sec = sec,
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
