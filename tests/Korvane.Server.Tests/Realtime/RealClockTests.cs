using System.Text.Json;

namespace Korvane.Server.Tests.Realtime;

public sealed class RealClockTests
{
    [Fact]
    public async Task On_the_system_clock_a_Timer_goes_out_every_second()
    {
        await using var server = await TestServer.StartAsync(fakeTime: false);
        await using var clients = await GameClients.StartAsync(new Uri($"https://127.0.0.1:{server.Host.SocketAddress.Port}/"), server.Host.CertificatePath);
        await clients.ConnectAsync("game");
        await clients.EmitAsync("game", "joinRoom", new { roomId = "Korvane", message = "join bingo game" });

        var first = Seconds(await clients.NextEventAsync("game", "Timer"));
        var second = Seconds(await clients.NextEventAsync("game", "Timer"));

        Assert.Equal(first - 1, second);
    }

    private static int Seconds(string args) =>
        int.Parse(JsonDocument.Parse(args).RootElement[0].GetProperty("sec").GetString()!, System.Globalization.CultureInfo.InvariantCulture);
}
