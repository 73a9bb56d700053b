using System.Collections.Concurrent;
using System.Globalization;
using Korvane.Server.Storage;
using Korvane.Server.Tests.Support;
using static Korvane.Testing.TestServer;

namespace Korvane.Server.Tests.Backplane;

/// <summary>
/// Players betting and claiming through the web service of server processes as fast as the replies come, until
/// stopped or the instance is gone. Keeps every slip the service acknowledged and every reply no rule explains.
/// </summary>
internal sealed class PlayLoad
{
    private static readonly string[] Refusals = ["closed", "limit", "insufficient"];

    private readonly Database _books;
    private int _slips;

    public PlayLoad(Database books) => _books = books;

    public ConcurrentBag<(string Barcode, long UrId, long SlotId, (int Number, int Points)[] Lines)> Acknowledged { get; } = [];

    public ConcurrentBag<string> Unexpected { get; } = [];

    /// <summary>Bets a few random lines on the draw open now, again and again.</summary>
    public Task BetAsync(HttpClient http, TestPlayer player, CancellationToken stop) => Task.Run(
        async () =>
        {
            while (!stop.IsCancellationRequested)
            {
                var slot = Books.Number(_books, "SELECT COALESCE(MAX(slot_id), 0) FROM draws WHERE state = 'open'");
                var barcode = "s" + Interlocked.Increment(ref _slips).ToString(CultureInfo.InvariantCulture);
                var lines = Enumerable.Range(0, 10).OrderBy(_ => Random.Shared.Next()).Take(Random.Shared.Next(1, 5))
                    .Select(number => (Number: number, Points: Random.Shared.Next(1, 30))).ToArray();
                var playData = PlayData(lines.Select(line => Line(
                    player.UrId, slot, line.Number.ToString(CultureInfo.InvariantCulture), line.Points.ToString(CultureInfo.InvariantCulture), barcode: barcode)).ToArray());
                if (await PostAsync(http, player, "playGameNows", ("playData", playData)) is not { } code)
                {
                    return;
                }

                if (code == "success")
                {
                    Acknowledged.Add((barcode, long.Parse(player.UrId, CultureInfo.InvariantCulture), slot, lines));
                }
                else if (code == "closed")
                {
                    // Between draws; no need to spin.
                    await Task.Delay(20, CancellationToken.None);
                }
            }
        },
        CancellationToken.None);

    /// <summary>Claims all of the player's wins, again and again.</summary>
    public Task ClaimAsync(HttpClient http, TestPlayer player, CancellationToken stop) => Task.Run(
        async () =>
        {
            while (!stop.IsCancellationRequested && await PostAsync(http, player, "drawClaimAll/", ("gm_id", "9"), ("ur_id", player.UrId)) is not null)
            {
            }
        },
        CancellationToken.None);

    /// <summary>The reply's code; null once the instance is gone (what it had not answered is not acknowledged).</summary>
    private async Task<string?> PostAsync(HttpClient http, TestPlayer player, string endpoint, params (string Name, string Value)[] fields)
    {
        WebReply reply;
        try
        {
            reply = await WebReply.PostAsAsync(http, player.Session, endpoint, fields);
        }
        catch (HttpRequestException)
        {
            return null;
        }

        if (reply.Status != System.Net.HttpStatusCode.OK)
        {
            Unexpected.Add($"{endpoint}: {reply.Status} {reply.Body}");
            return "";
        }

        if (reply.Code != "success" && !Refusals.Contains(reply.Code))
        {
            Unexpected.Add($"{endpoint}: {reply.Body}");
        }

        return reply.Code;
    }
}
