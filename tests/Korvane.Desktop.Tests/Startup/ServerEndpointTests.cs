using Korvane.Desktop.Startup;

namespace Korvane.Desktop.Tests.Startup;

public class ServerEndpointTests
{
    [Theory]
    [InlineData("example.org", "example.org", 8443, "example.org:8443")]
    [InlineData("example.org:9443", "example.org", 9443, "example.org:9443")]
    [InlineData("Example.ORG:443", "example.org", 443, "example.org:443")]
    [InlineData("127.0.0.1:8443", "127.0.0.1", 8443, "127.0.0.1:8443")]
    [InlineData("[::1]:9000", "::1", 9000, "[::1]:9000")]
    [InlineData("  localhost  ", "localhost", 8443, "localhost:8443")]
    public void HostAndOptionalPortAreRead(string text, string host, int port, string authority)
    {
        Assert.True(ServerEndpoint.TryParse(text, out var endpoint, out _));

        Assert.Equal(host, endpoint.Host);
        Assert.Equal(port, endpoint.WebPort);
        Assert.Equal(authority, endpoint.Authority);
    }

    [Theory]
    [InlineData("")]
    [InlineData("https://example.org")]
    [InlineData("example.org/fga/")]
    [InlineData("user@example.org")]
    [InlineData("example.org:99999")]
    [InlineData("example.org:port")]
    [InlineData("exa mple.org")]
    public void AnythingButAHostAndPortIsRefusedWithAReason(string text)
    {
        Assert.False(ServerEndpoint.TryParse(text, out _, out var error));
        Assert.NotEmpty(error);
    }

    [Fact]
    public void TheRealTimeChannelIsOnTheSameHostAtItsFixedPort() =>
        Assert.Equal(new Uri("https://[::1]:3002/"), new ServerEndpoint("::1", 9000).SocketUri);
}
