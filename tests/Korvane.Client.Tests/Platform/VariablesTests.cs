using Korvane.Client.Platform;
using Korvane.Engine;

namespace Korvane.Client.Tests.Platform;

public class VariablesTests
{
    [Fact]
    public void OutsideAHostTheConstantsNameTheDefaultServer()
    {
        var variables = new Variables();

        Assert.Equal("https://localhost:8443/fga/", variables.baseUrl);
        Assert.Equal(new Uri("https://localhost:3002/"), variables.SocketEndpoint);
        Assert.Equal("WebServiceModule/", variables.userClient);
        Assert.Equal("1", variables.APP_ID);
        Assert.Equal("QUILLMORAND01", variables.GAME_NAME);
        Assert.Equal("QUILLMORAND LIVE", variables.GAME_NAMES);
    }

    [Fact]
    public void EachHostsInstancesUseTheServerAddressThatHostWasGiven()
    {
        var one = Host(new ServerAddress("game.example.org:9443", 4000));
        var two = Host(new ServerAddress("[::1]:8443", 3003));

        var inOne = one.InHost(() => new Variables());
        var inTwo = two.InHost(() => new Variables());

        Assert.Equal("https://game.example.org:9443/fga/", inOne.baseUrl);
        Assert.Equal(new Uri("https://game.example.org:4000/"), inOne.SocketEndpoint);
        Assert.Equal("https://[::1]:8443/fga/", inTwo.baseUrl);
        Assert.Equal(new Uri("https://[::1]:3003/"), inTwo.SocketEndpoint);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(65536)]
    public void ASocketPortOutsideOneTo65535IsRefused(int port) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => new ServerAddress(ServerAddress.DefaultWebHost, port));

    [Theory]
    [InlineData("localhost:8443", "https://localhost:8443/fga/", "https://localhost:3002/")]
    [InlineData("game.example.org", "https://game.example.org/fga/", "https://game.example.org:3002/")]
    [InlineData("game.example.org:443", "https://game.example.org:443/fga/", "https://game.example.org:3002/")]
    [InlineData("127.0.0.1:8443", "https://127.0.0.1:8443/fga/", "https://127.0.0.1:3002/")]
    [InlineData("[::1]:8443", "https://[::1]:8443/fga/", "https://[::1]:3002/")]
    public void AHostWithOrWithoutAPortAddressesTheServiceThereAndTheChannelOnItsOwnPort(string host, string baseUrl, string socket)
    {
        var variables = new Variables(new ServerAddress(host));

        Assert.Equal(baseUrl, variables.baseUrl);
        Assert.Equal(new Uri(socket), variables.SocketEndpoint);
    }

    [Theory]
    [InlineData("")]
    [InlineData(" ")]
    [InlineData("evil.example/steal?x=")]
    [InlineData("user:pw@host")]
    [InlineData("host#frag")]
    [InlineData("host:port")]
    [InlineData("host:70000")]
    [InlineData("two words")]
    public void AnythingButAHostAndPortIsRefused(string host) =>
        Assert.ThrowsAny<ArgumentException>(() => new ServerAddress(host));

    private static HeadlessHost Host(ServerAddress server)
    {
        var host = new HeadlessHost(new EngineServices().With(server), new ScreenRegistry().Add("Empty", () => new ScreenObject("Empty")));
        host.Start("Empty");
        return host;
    }
}
