namespace Korvane.Engine.Platform;

/// <summary>Makes one Socket.IO client per channel component, for an endpoint such as https://host:3002/.</summary>
public interface ISocketClientFactory
{
    ISocketClient Create(Uri endpoint);
}
