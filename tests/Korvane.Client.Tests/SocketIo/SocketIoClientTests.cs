/*
 * Checks that bad input to the socket client surfaces as an ArgumentException in the calling code,
 * from the constructor for an endpoint and from Emit for an argument, without the tests starting a
 * server.
 */
using Korvane.Client.Platform.SocketIo;
using Microsoft.Extensions.Logging.Abstractions;

namespace Korvane.Client.Tests.SocketIo;

public sealed class SocketIoClientTests
{
    /// <summary>
    /// The ftp case fails on its scheme; the other has an accepted scheme and differs from the
    /// endpoint used below only by its path, /chat.
    /// </summary>
    [Theory]
    [InlineData("ftp://localhost:3002/")]
    [InlineData("https://localhost:3002/chat")]
    public void An_endpoint_the_client_cannot_serve_is_refused_at_once(string endpoint) =>
        Assert.Throws<ArgumentException>(() => new SocketIoClient(new Uri(endpoint), new ManualMainThread(), NullLogger.Instance));

    [Theory]
    [InlineData("{\"a\":")]
    [InlineData("not json")]
    [InlineData("")]
    public void An_emit_whose_argument_is_not_json_is_refused(string argument)
    {
        using var client = new SocketIoClient(new Uri("https://localhost:3002/"), new ManualMainThread(), NullLogger.Instance);

        Assert.Throws<ArgumentException>(() => client.Emit("joinRoom", argument));
    }
}
