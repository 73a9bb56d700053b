namespace Korvane.Server.Tests.SocketIo;

/// <summary>The connect deadline on the real clock (the session answers every ping meanwhile).</summary>
public sealed class ConnectTimeoutTests
{
    [Fact]
    public async Task A_session_that_never_connects_to_a_namespace_is_closed()
    {
        await using var host = await TestSocketIoHost.StartProtocolTestHostAsync();
        await using var ws = await RawWebSocket.ConnectAsync(host.Url, "/socket.io/?EIO=4&transport=websocket");
        Assert.StartsWith("0{", await ws.ReceiveTextAsync());

        Assert.True(await ws.ClosedByServerAsync());
    }
}
