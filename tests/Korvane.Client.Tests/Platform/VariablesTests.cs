using Korvane.Client.Platform;

namespace Korvane.Client.Tests.Platform;

public class VariablesTests
{
    [Fact]
    public void ConstantsAreTheSameInEveryInstance()
    {
        var variables = new Variables();

        Assert.Equal("https://" + ServerAddress.WebHost + "/fga/", variables.baseUrl);
        Assert.Equal("WebServiceModule/", variables.userClient);
        Assert.Equal("1", variables.APP_ID);
        Assert.Equal("QUILLMORAND01", variables.GAME_NAME);
        Assert.Equal("QUILLMORAND LIVE", variables.GAME_NAMES);
        Assert.Equal(variables.baseUrl, new Variables().baseUrl);
    }

    [Theory]
    [InlineData("localhost:8443")]
    [InlineData("game.example.org")]
    [InlineData("game.example.org:443")]
    [InlineData("127.0.0.1:8443")]
    [InlineData("[::1]:8443")]
    public void HostsAndPortsAreAcceptedAsTheWebServiceHost(string host) =>
        Assert.Equal(host, ServerAddress.CheckHost(host));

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
        Assert.ThrowsAny<ArgumentException>(() => ServerAddress.CheckHost(host));
}
