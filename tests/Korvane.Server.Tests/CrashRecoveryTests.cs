using System.Collections.Concurrent;
using System.Globalization;
using System.Text;
using Korvane.Server.Tests.Support;
using static Korvane.Server.Tests.Support.TestServer;

namespace Korvane.Server.Tests;

public sealed class CrashRecoveryTests
{
    [Fact]
    public async Task A_kill_during_bets_and_claims_loses_nothing_committed_and_the_restart_refunds_the_open_draw()
    {
        using var dir = new TempDir();
        var database = Path.Combine(dir.Path, KorvaneServerHost.DatabaseFileName);
        var users = new List<(string Name, string UrId)>();
        for (var i = 0; i < 3; i++)
        {
            var (exit, output) = await ServerProcess.RunAsync("pw-" + i, "user", "add", "--data-dir", dir.Path, "--userid", $"p{i}", "--points", "100000");
            Assert.True(exit == 0, output);
            users.Add(($"p{i}", Books.Number(database, $"SELECT ur_id FROM users WHERE userid = 'p{i}'").ToString(CultureInfo.InvariantCulture)));
        }

        var successes = new ConcurrentBag<string>();
        var serverArgs = new[] { "--data-dir", dir.Path, "--web-port", "0", "--socket-port", "0", "--draw-seconds", "12" };
        using (var server = await ServerProcess.StartAsync(serverArgs))
        {
            using var http = PinnedHttp.Create(ServerProcess.Certificate(dir.Path), server.WebServiceAddress);
            using var stop = new CancellationTokenSource();
            var workers = Enumerable.Range(0, 8).Select(worker => Task.Run(() => LoadAsync(http, database, users[worker % users.Count].UrId, worker, successes, stop.Token))).ToList();

            // Once a draw has ended and claims move money, the kill lands at a random moment of the load.
            using (var patience = new CancellationTokenSource(TimeSpan.FromSeconds(90)))
            {
                while (Books.Number(database, "SELECT COUNT(*) FROM claims") == 0)
                {
                    await Task.Delay(200, patience.Token);
                }
            }

            await Task.Delay(TimeSpan.FromMilliseconds(200 + Random.Shared.Next(1500)));
            server.Kill();
            await stop.CancelAsync();
            await Task.WhenAll(workers);
        }

        Assert.NotEmpty(successes);
        Books.AssertConsistent(database);
        var committed = Books.Number(database, $"SELECT COUNT(*) FROM slips WHERE barcode IN ({string.Join(',', successes.Select(b => $"'{b}'"))})");
        Assert.Equal(successes.Count, committed);

        using (var restarted = await ServerProcess.StartAsync(serverArgs))
        {
            Assert.Equal(0, Books.Number(database, "SELECT COUNT(*) FROM draws d WHERE d.state = 'open' AND d.slot_id < (SELECT MAX(slot_id) FROM draws)"));
            Books.AssertConsistent(database);
            using var http = PinnedHttp.Create(ServerProcess.Certificate(dir.Path), restarted.WebServiceAddress);
            foreach (var user in users)
            {
                var reply = await Post(http, "getUserByUserid/", ("userid", user.Name));
                var ledger = Books.Number(database, $"SELECT SUM(amount) FROM ledger WHERE ur_id = {user.UrId}");
                Assert.Equal(ledger.ToString(CultureInfo.InvariantCulture), reply.Json.GetProperty("point").GetString());
            }

            // The passwords came from standard input of "user add".
            var signIn = await Post(http, "authenticateUser/", ("userid", "p1"), ("password", "pw-1"), ("device_id", "d"));
            Assert.Equal("success", signIn.Code);
        }
    }

    private static async Task LoadAsync(HttpClient http, string database, string urId, int worker, ConcurrentBag<string> successes, CancellationToken stop)
    {
        for (var i = 0; !stop.IsCancellationRequested; i++)
        {
            try
            {
                if (i % 3 == 2)
                {
                    await Post(http, "drawClaimAll/", ("gm_id", "9"), ("ur_id", urId));
                    continue;
                }

                var slot = Books.Number(database, "SELECT COALESCE(MAX(slot_id), 0) FROM draws WHERE state = 'open'");
                var barcode = $"w{worker}-{i}";
                var lines = Enumerable.Range(0, 10).Select(n => Line(urId, slot, n.ToString(CultureInfo.InvariantCulture), "5", barcode: barcode)).ToArray();
                var reply = await Post(http, "playGameNows", ("playData", PlayData(lines)));
                if (reply.Code == "success")
                {
                    successes.Add(barcode);
                }
            }
            catch (HttpRequestException)
            {
                // The server is gone; whatever it had not committed is not a success.
                return;
            }
            catch (Microsoft.Data.Sqlite.SqliteException)
            {
                await Task.Yield();
            }
        }
    }

    private static async Task<WebReply> Post(HttpClient http, string endpoint, params (string Name, string Value)[] fields)
    {
        using var content = new StringContent(Encode(fields), Encoding.UTF8, "application/x-www-form-urlencoded");
        using var response = await http.PostAsync(endpoint, content);
        return new WebReply(response.StatusCode, await response.Content.ReadAsStringAsync());
    }
}
