using System.Collections.Concurrent;
using System.Data.Common;
using System.Globalization;
using Korvane.Server.Storage;
using Korvane.Server.Tests.Support;
using static Korvane.Testing.TestServer;

namespace Korvane.Server.Tests;

public sealed class CrashRecoveryTests
{
    [Theory]
    [MemberData(nameof(Engines.All), MemberType = typeof(Engines))]
    public async Task A_kill_during_bets_and_claims_loses_nothing_committed_and_the_restart_refunds_the_open_draw(Engine engine)
    {
        using var dir = new TempDirectory();
        var setting = Engines.DatabaseSetting(engine);
        var environment = setting is null ? new Dictionary<string, string>() : new Dictionary<string, string> { ["Korvane__Database"] = setting };

        // The books as the test reads them: the SQLite file in the data dir, or the PostgreSQL database.
        var file = SqliteDatabase.PathIn(dir.Path);
        using var postgres = setting is null ? null : PostgresDatabase.Open(setting);
        long Number(string sql) => postgres is null ? Books.Number(file, sql) : Books.Number(postgres, sql);
        void AssertConsistent()
        {
            if (postgres is null)
            {
                Books.AssertConsistent(file);
            }
            else
            {
                Books.AssertConsistent(postgres);
            }
        }

        var users = new List<(string Name, string UrId)>();
        for (var i = 0; i < 3; i++)
        {
            var (exit, output) = await ServerProcess.RunAsync("pw-" + i, environment, null, "user", "add", "--data-dir", dir.Path, "--userid", $"p{i}", "--points", "100000");
            Assert.True(exit == 0, output);
            users.Add(($"p{i}", Number($"SELECT ur_id FROM users WHERE userid = 'p{i}'").ToString(CultureInfo.InvariantCulture)));
        }

        var successes = new ConcurrentBag<string>();
        var serverArgs = new[] { "--data-dir", dir.Path, "--web-port", "0", "--socket-port", "0", "--draw-seconds", "12" };
        using (var server = await ServerProcess.StartAsync(environment, null, serverArgs))
        {
            using var http = PinnedHttp.Create(ServerProcess.Certificate(dir.Path), server.WebServiceAddress);
            using var stop = new CancellationTokenSource();
            var sessions = new List<string>();
            for (var i = 0; i < users.Count; i++)
            {
                sessions.Add(await WebReply.SignInAsync(http, users[i].Name, "pw-" + i));
            }

            var workers = Enumerable.Range(0, 8)
                .Select(worker => Task.Run(() => LoadAsync(http, sessions[worker % users.Count], Number, users[worker % users.Count].UrId, worker, successes, stop.Token)))
                .ToList();

            // Once a draw has ended and claims move money, the kill lands at a random moment of the load.
            using (var patience = new CancellationTokenSource(TimeSpan.FromSeconds(90)))
            {
                while (Number("SELECT COUNT(*) FROM claims") == 0)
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
        AssertConsistent();
        var committed = Number($"SELECT COUNT(*) FROM slips WHERE barcode IN ({string.Join(',', successes.Select(b => $"'{b}'"))})");
        Assert.Equal(successes.Count, committed);

        using (var restarted = await ServerProcess.StartAsync(environment, null, serverArgs))
        {
            // On PostgreSQL the restart runs the draws once the killed run's lease session is gone.
            using (var patience = new CancellationTokenSource(TimeSpan.FromSeconds(30)))
            {
                while (Number("SELECT COUNT(*) FROM draws d WHERE d.state = 'open' AND d.slot_id < (SELECT MAX(slot_id) FROM draws)") > 0)
                {
                    await Task.Delay(100, patience.Token);
                }
            }

            AssertConsistent();
            using var http = PinnedHttp.Create(ServerProcess.Certificate(dir.Path), restarted.WebServiceAddress);
            for (var i = 0; i < users.Count; i++)
            {
                var user = users[i];
                var session = await WebReply.SignInAsync(http, user.Name, "pw-" + i);
                var reply = await WebReply.PostAsAsync(http, session, "getUserByUserid/", ("userid", user.Name));
                var ledger = Number($"SELECT SUM(amount) FROM ledger WHERE ur_id = {user.UrId}");
                Assert.Equal(ledger.ToString(CultureInfo.InvariantCulture), reply.Json.GetProperty("point").GetString());
            }

        }
    }

    private static async Task LoadAsync(HttpClient http, string session, Func<string, long> number, string urId, int worker, ConcurrentBag<string> successes, CancellationToken stop)
    {
        for (var i = 0; !stop.IsCancellationRequested; i++)
        {
            try
            {
                if (i % 3 == 2)
                {
                    await WebReply.PostAsAsync(http, session, "drawClaimAll/", ("gm_id", "9"), ("ur_id", urId));
                    continue;
                }

                var slot = number("SELECT COALESCE(MAX(slot_id), 0) FROM draws WHERE state = 'open'");
                var barcode = $"w{worker}-{i}";
                var lines = Enumerable.Range(0, 10).Select(n => Line(urId, slot, n.ToString(CultureInfo.InvariantCulture), "5", barcode: barcode)).ToArray();
                var reply = await WebReply.PostAsAsync(http, session, "playGameNows", ("playData", PlayData(lines)));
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
            catch (DbException)
            {
                await Task.Yield();
            }
        }
    }
}
