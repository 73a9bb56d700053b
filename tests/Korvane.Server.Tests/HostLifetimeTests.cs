/*
 * Covers both ends of a host's life: a start that fails because a port is in use, and a stop
 * followed by disposal. Each test then checks the outcome from outside, by starting again on the
 * same data directory or by calling the old address.
 */
using System.Net;
using System.Net.Sockets;

namespace Korvane.Server.Tests;

public sealed class HostLifetimeTests
{
    [Fact]
    public async Task A_taken_port_fails_the_start_and_the_host_still_disposes_cleanly()
    {
        using var dir = new TempDirectory();
        using var taken = new TcpListener(IPAddress.Loopback, 0);
        // Listening on a system-chosen port keeps it occupied until the test ends, so the host's
        // socket port is sure to clash.
        taken.Start();
        var port = ((IPEndPoint)taken.LocalEndpoint).Port;
        var host = new KorvaneServerHost(new KorvaneServerOptions { DataDir = dir.Path, Bind = "127.0.0.1", WebPort = 0, SocketPort = port });

        await Assert.ThrowsAnyAsync<IOException>(() => host.StartAsync());
        await host.DisposeAsync();

        // The same data dir serves a later start.
        await using var server = await TestServer.StartAsync(dataDir: dir.Path);
        Assert.Equal("success", (await server.PostAsync("authenticateUser/", ("userid", "demo"), ("password", "demo1234"), ("device_id", "d"))).Code);
    }

    [Fact]
    public async Task A_stopped_host_answers_no_more()
    {
        var server = await TestServer.StartAsync();
        var address = server.Host.WebBaseAddress;
        // The client is built while the host still runs and is owned by the test, so it outlives
        // the server.
        using var http = PinnedHttp.Create(server.Host.Certificate, address);

        // The desktop app stops the host, then disposes it.
        await server.Host.StopAsync();
        await server.DisposeAsync();

        // PostAsync does not throw for an error status, so this exception means that no HTTP reply
        // came at all.
        await Assert.ThrowsAsync<HttpRequestException>(() => http.PostAsync("WebServiceModule/getResults/", new FormUrlEncodedContent([new("gm_id", "9"), new("record", "1")])));
    }
}
