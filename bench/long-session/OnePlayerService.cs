using System.Globalization;
using System.Net;
using System.Text.Json;
using Korvane.Client;
using Korvane.Testing;

namespace Korvane.Bench.LongSession;

/// <summary>
/// What the web service of one player answers, for the fake web client to give at once (<see cref="Answer"/>):
/// the balance, bets booked against it, the last ten results, wins to claim and a login that stays this device's. It
/// keeps no history: for each endpoint only the number of posts and the smallest and largest form body
/// (<see cref="Measure"/>), so it holds the same memory on the last draw as on the first.
/// </summary>
internal sealed class OnePlayerService
{
    public const string UserId = SampleUser.UserId;
    public const string UrId = SampleUser.UrId;

    private readonly Dictionary<string, BodySizes> _bodies = new(StringComparer.Ordinal);
    private readonly Dictionary<int, int> _stakes = [];
    private readonly Queue<GameResultData> _results = new();
    private int _resultId;

    /// <summary>A service whose player holds <paramref name="balance"/>, with ten results of earlier draws.</summary>
    public OnePlayerService(int balance)
    {
        Balance = balance;
        for (var i = 0; i < 10; i++)
        {
            Settle("J" + (100000 + i).ToString(CultureInfo.InvariantCulture), i, "0");
        }
    }

    public int Balance { get; private set; }

    public int Unclaimed { get; private set; }

    public long Staked { get; private set; }

    public long Won { get; private set; }

    public IReadOnlyDictionary<string, BodySizes> Bodies => _bodies;

    public static PlayerModel User(string point, string password) => SampleUser.Record(point, password);

    /// <summary>The service's reply to the post.</summary>
    public string Answer(PostedForm post) => post.Endpoint switch
    {
        "getUserByUserid/" => RecordJson.Write(User(Balance.ToString(CultureInfo.InvariantCulture), password: "")),
        "checkUserLoginInfo/" or "userInfoUpdate/" => Code("success"),
        "playGameNows" => Play(post.Fields.Single(f => f.Name == "playData").Value),
        "getResults/" => RecordJson.Write(_results.Reverse().ToList()),
        "checkWin/" => Code(Unclaimed.ToString(CultureInfo.InvariantCulture)),
        "drawClaimAll/" => Claim(),
        _ => Code("invalid"),
    };

    /// <summary>Counts the post and its form body's size, as the form is sent: name=value pairs, URL-encoded, joined by '&amp;'.</summary>
    public void Measure(PostedForm post)
    {
        var bytes = post.Fields.Sum(f => WebUtility.UrlEncode(f.Name).Length + 1 + WebUtility.UrlEncode(f.Value).Length) + Math.Max(0, post.Fields.Count - 1);
        if (!_bodies.TryGetValue(post.Endpoint, out var sizes))
        {
            sizes = new BodySizes();
            _bodies[post.Endpoint] = sizes;
        }

        sizes.Add(bytes);
    }

    /// <summary>Starts the body sizes afresh.</summary>
    public void ForgetBodySizes() => _bodies.Clear();

    /// <summary>The draw's result: the stakes on the number win 9 times, times the bonus, and wait to be claimed.</summary>
    public void Settle(string slot, int number, string ex)
    {
        if (_stakes.TryGetValue(number, out var stake))
        {
            var win = stake * 9 * (ex is "2" or "4" ? int.Parse(ex, CultureInfo.InvariantCulture) : 1);
            Unclaimed += win;
            Won += win;
        }

        _stakes.Clear();
        _results.Enqueue(new GameResultData
        {
            grst_id = (++_resultId).ToString(CultureInfo.InvariantCulture),
            gm_id = "9",
            slote_id = slot,
            result_no = number.ToString(CultureInfo.InvariantCulture),
            result_color = number % 2 == 0 ? "red" : "black",
            ex = ex,
            date_g = "2026-12-24",
        });
        if (_results.Count > 10)
        {
            _results.Dequeue();
        }
    }

    private string Play(string playData)
    {
        using var slip = JsonDocument.Parse(playData);
        foreach (var bet in slip.RootElement.EnumerateArray())
        {
            var number = int.Parse(bet.GetProperty("pred_game").GetString()!, CultureInfo.InvariantCulture);
            var stake = int.Parse(bet.GetProperty("point").GetString()!, CultureInfo.InvariantCulture);
            _stakes[number] = _stakes.GetValueOrDefault(number) + stake;
            Balance -= stake;
            Staked += stake;
        }

        return Code("success");
    }

    private string Claim()
    {
        Balance += Unclaimed;
        Unclaimed = 0;
        return Code("success");
    }

    private static string Code(string code) => RecordJson.Write(new Response { code = code, message = "", extaData = null });
}

/// <summary>How many bodies one endpoint was sent and the smallest and largest of them, in bytes.</summary>
internal sealed class BodySizes
{
    public int Count { get; private set; }

    public int Smallest { get; private set; } = int.MaxValue;

    public int Largest { get; private set; }

    public void Add(int bytes)
    {
        Count++;
        Smallest = Math.Min(Smallest, bytes);
        Largest = Math.Max(Largest, bytes);
    }
}
