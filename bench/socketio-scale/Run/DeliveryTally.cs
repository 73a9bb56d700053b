using Korvane.Bench.SocketIoScale.Generator;
using Korvane.Bench.SocketIoScale.Players;

namespace Korvane.Bench.SocketIoScale.Run;

/// <summary>
/// Counts each client's announcements of the measured draws by kind against what those draws sent (a GameStart,
/// a Timer a second, a GameEnd and a GameResult each), and times each from the instant it was due and, where the
/// server stamped its sends, from the send.
/// </summary>
internal sealed class DeliveryTally
{
    private readonly int _draws;
    private readonly int _drawSeconds;
    private readonly Dictionary<AnnouncementKind, long> _expected = [];
    private readonly Dictionary<AnnouncementKind, long> _received = [];
    private readonly Dictionary<AnnouncementKind, long> _lost = [];
    private readonly Dictionary<AnnouncementKind, long> _extra = [];
    private readonly Dictionary<AnnouncementKind, List<long>> _latencies = [];
    private readonly Dictionary<AnnouncementKind, List<long>> _fromSend = [];
    private long _withoutSendStamp;

    public DeliveryTally(int draws, int drawSeconds)
    {
        _draws = draws;
        _drawSeconds = drawSeconds;
        foreach (var kind in Announcement.Kinds)
        {
            _expected[kind] = _received[kind] = _lost[kind] = _extra[kind] = 0;
            _latencies[kind] = [];
            _fromSend[kind] = [];
        }
    }

    public long Received => _received.Values.Sum();

    /// <summary>
    /// One generator's <paramref name="clients"/> joined clients and their receipts; <paramref name="draw"/> gives a
    /// measured draw's times by its offset, <paramref name="sentMicros"/> when the receipt's announcement left the
    /// instance those clients are on (null where the server stamps no sends).
    /// </summary>
    public void Add(int clients, List<Receipt> receipts, Func<int, DrawTimes> draw, Func<Receipt, long?> sentMicros)
    {
        var perClient = new int[clients * Announcement.Kinds.Length];
        foreach (var receipt in receipts)
        {
            var kind = (AnnouncementKind)receipt.Kind;
            perClient[(receipt.Client * Announcement.Kinds.Length) + (receipt.Kind - 1)]++;
            var times = draw(receipt.Draw);
            var dueMs = kind switch
            {
                AnnouncementKind.GameStart => times.OpensMs,
                AnnouncementKind.Timer => times.OpensMs + ((_drawSeconds - receipt.Seconds) * 1000L),
                _ => times.EndsMs,
            };
            _latencies[kind].Add(receipt.Micros - (dueMs * 1000));
            if (sentMicros(receipt) is { } sent)
            {
                _fromSend[kind].Add(receipt.Micros - sent);
            }
            else
            {
                _withoutSendStamp++;
            }
        }

        for (var client = 0; client < clients; client++)
        {
            foreach (var kind in Announcement.Kinds)
            {
                var expected = ExpectedPerClient(kind);
                var got = perClient[(client * Announcement.Kinds.Length) + ((int)kind - 1)];
                _expected[kind] += expected;
                _received[kind] += got;
                _lost[kind] += Math.Max(0, expected - got);
                _extra[kind] += Math.Max(0, got - expected);
            }
        }
    }

    public DeliveryFigures Figures()
    {
        var all = _latencies.Values.SelectMany(l => l).ToArray();
        Array.Sort(all);
        return new DeliveryFigures
        {
            Expected = Named(_expected),
            Received = Named(_received),
            Lost = Named(_lost),
            Duplicated = Named(_extra),
            P50Ms = Percentile(all, 0.50),
            P99Ms = Percentile(all, 0.99),
            MaxMs = all.Length == 0 ? 0 : Math.Round(all[^1] / 1000.0, 1),
            P99MsByKind = _latencies.Where(l => l.Value.Count > 0).ToDictionary(l => l.Key.ToString(), l =>
            {
                var sorted = l.Value.ToArray();
                Array.Sort(sorted);
                return Percentile(sorted, 0.99);
            }),
            Over250MsByKind = OverGoal(_latencies),
        };
    }

    /// <summary>Delivery from the send stamps, for receipts that had one.</summary>
    public SendDeliveryFigures SendFigures()
    {
        var all = _fromSend.Values.SelectMany(l => l).ToArray();
        Array.Sort(all);
        var byKind = _fromSend.Where(l => l.Value.Count > 0).ToDictionary(l => l.Key.ToString(), l =>
        {
            var sorted = l.Value.ToArray();
            Array.Sort(sorted);
            return sorted;
        });
        return new SendDeliveryFigures
        {
            Source = "send stamps",
            Samples = all.Length,
            SamplesByKind = byKind.ToDictionary(k => k.Key, k => (long)k.Value.Length),
            P50Ms = Percentile(all, 0.50),
            P99Ms = Percentile(all, 0.99),
            P50MsByKind = byKind.ToDictionary(k => k.Key, k => Percentile(k.Value, 0.50)),
            P99MsByKind = byKind.ToDictionary(k => k.Key, k => Percentile(k.Value, 0.99)),
            Over250MsByKind = OverGoal(_fromSend),
            MaxMs = all.Length == 0 ? 0 : Math.Round(all[^1] / 1000.0, 1),
            WithoutSendStamp = _withoutSendStamp,
        };
    }

    private int ExpectedPerClient(AnnouncementKind kind) => kind switch
    {
        AnnouncementKind.Timer => _draws * _drawSeconds,
        AnnouncementKind.GameVoid => 0,
        _ => _draws,
    };

    private static Dictionary<string, long> OverGoal(Dictionary<AnnouncementKind, List<long>> latencies) =>
        latencies.Where(l => l.Value.Count > 0).ToDictionary(l => l.Key.ToString(), l => (long)l.Value.Count(micros => micros > DeliveryFigures.GoalMs * 1000L));

    private static Dictionary<string, long> Named(Dictionary<AnnouncementKind, long> counts) => counts.ToDictionary(c => c.Key.ToString(), c => c.Value);

    private static double Percentile(long[] sorted, double share) =>
        sorted.Length == 0 ? 0 : Math.Round(sorted[Math.Min(sorted.Length - 1, (int)(share * sorted.Length))] / 1000.0, 1);
}
