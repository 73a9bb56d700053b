/*
 * Starts the server as a separate process and asks /healthz and /readyz over HTTPS, pinning the
 * certificate found in the data directory. One test covers a healthy server, the other takes Redis
 * away from a running one and polls until readiness turns, while liveness must stay OK.
 */
using System.Net;

namespace Korvane.Server.Tests;

/// <summary>The health endpoints of a real server process, as a load balancer or an orchestrator asks them.</summary>
public sealed class HealthEndpointTests
{
    [Theory]
    [InlineData("/healthz")]
    [InlineData("/readyz")]
    public async Task A_running_server_answers_ok_with_no_credential_and_no_detail(string path)
    {
        using var dir = new TempDirectory();
        // Port 0 lets the system pick free ports, so the address has to be taken from the started
        // process.
        using var server = await ServerProcess.StartAsync("--data-dir", dir.Path, "--web-port", "0", "--socket-port", "0");
        using var http = PinnedHttp.Create(ServerProcess.Certificate(dir.Path), new Uri(server.WebServiceAddress, "/"));

        using var reply = await http.GetAsync(path);
        using var posted = await http.PostAsync(path, new StringContent(""));

        Assert.Equal(HttpStatusCode.OK, reply.StatusCode);
        Assert.Equal("ok\n", await reply.Content.ReadAsStringAsync());
        Assert.True(reply.Headers.CacheControl?.NoStore);
        Assert.Equal(HttpStatusCode.MethodNotAllowed, posted.StatusCode);
    }

    [Fact]
    public async Task Without_redis_the_server_is_live_but_not_ready_and_the_log_says_why()
    {
        using var dir = new TempDirectory();
        var redis = await RedisServer.StartAsync();
        var environment = new Dictionary<string, string> { ["Korvane__Redis"] = redis.Configuration, ["Korvane__RedisSecret"] = redis.Secret };
        using var server = await ServerProcess.StartAsync(environment, null, "--data-dir", dir.Path, "--web-port", "0", "--socket-port", "0");
        using var http = PinnedHttp.Create(ServerProcess.Certificate(dir.Path), new Uri(server.WebServiceAddress, "/"));
        // Readiness must be seen OK first, otherwise the later 503 could come from a server that
        // never reached Redis.
        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync("/readyz")).StatusCode);

        redis.Dispose();
        HttpResponseMessage ready;
        using (var patience = new CancellationTokenSource(TimeSpan.FromSeconds(30)))
        {
            // The change need not show at once, so this polls every 100 ms. If readiness never
            // turns, the token cancels after 30 seconds and the test fails with an exception.
            while ((ready = await http.GetAsync("/readyz", patience.Token)).StatusCode == HttpStatusCode.OK)
            {
                await Task.Delay(100, patience.Token);
            }
        }

        Assert.Equal(HttpStatusCode.ServiceUnavailable, ready.StatusCode);
        Assert.Equal("unavailable\n", await ready.Content.ReadAsStringAsync());
        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync("/healthz")).StatusCode);
        // The log is checked last, after a 503 has been seen.
        Assert.Contains("Not ready: Redis does not answer", server.Output, StringComparison.Ordinal);
    }
}
