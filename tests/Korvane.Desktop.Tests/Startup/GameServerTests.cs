/*
 * Checks over loopback TCP how GameServer probes an endpoint and how it connects when the startup
 * options already name a server.
 */
using System.Net;
using System.Net.Sockets;
using Korvane.Desktop.Startup;
using Microsoft.Extensions.Logging.Abstractions;

namespace Korvane.Desktop.Tests.Startup;

public class GameServerTests
{
    [Fact]
    public async Task AListeningPortAnswers()
    {
        // Port 0 lets the system pick a free port; LocalEndpoint gives the real number only after
        // Start.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();

        // Nothing accepts the connection or sends a byte, so a completed TCP connect alone must
        // count as an answer.
        var answers = await GameServer.AnswersAsync(new ServerEndpoint("127.0.0.1", ((IPEndPoint)listener.LocalEndpoint).Port), CancellationToken.None);

        Assert.True(answers);
    }

    [Fact]
    public async Task AClosedPortDoesNotAnswer()
    {
        var answers = await GameServer.AnswersAsync(new ServerEndpoint("127.0.0.1", LocalServerTools.FreePort()), CancellationToken.None);

        Assert.False(answers);
    }

    [Fact]
    public async Task AChosenServerIsUsedAsGivenAndNothingStartsHere()
    {
        // Nothing listens on this port, so ConnectAsync must keep the chosen endpoint even when it
        // is unreachable.
        var options = new StartupOptions(new ServerEndpoint("127.0.0.1", LocalServerTools.FreePort()), null, null);
        using var dir = new TempDirectory();

        // Declared after dir, so it is disposed before the directory it was given.
        await using var server = await GameServer.ConnectAsync(options, dir.Path, NullLoggerFactory.Instance);

        Assert.Null(server.Embedded);
        Assert.Equal(options.Server, server.Endpoint);
        Assert.False(Directory.Exists(Path.Combine(dir.Path, "server")));
    }
}
