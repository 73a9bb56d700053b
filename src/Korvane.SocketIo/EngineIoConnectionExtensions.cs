using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.Extensions.DependencyInjection;

namespace Korvane.SocketIo;

/// <summary>Puts <see cref="EngineIoConnections"/> in front of Kestrel's HTTP stack.</summary>
public static class EngineIoConnectionExtensions
{
    /// <summary>
    /// On one endpoint. Call it after <c>UseHttps</c>, so that it reads the decrypted bytes.
    /// </summary>
    public static ListenOptions UseEngineIoConnections(this ListenOptions listen, EngineIoConnections connections)
    {
        listen.Use(next => connection => connections.OnConnectionAsync(connection, next));
        return listen;
    }

    /// <summary>
    /// On every plain HTTP endpoint of the host; the endpoints that <c>MapSocketIo</c> and
    /// <c>MapEngineIo</c> map are served here too.
    /// </summary>
    public static IWebHostBuilder UseEngineIoConnections(this IWebHostBuilder web)
    {
        var connections = new EngineIoConnections();
        return web
            .ConfigureServices(services => services.AddSingleton(connections))
            .ConfigureKestrel(kestrel => kestrel.ConfigureEndpointDefaults(listen => listen.UseEngineIoConnections(connections)));
    }
}
