using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;

namespace Korvane.SocketIo;

/// <summary>
/// Maps the endpoints on an ASP.NET Core app; they answer websocket upgrades themselves, and on a host
/// that uses <see cref="EngineIoConnections"/> its connection handler takes them first.
/// </summary>
public static class SocketIoEndpointExtensions
{
    /// <summary>Serves the Socket.IO endpoint at its path and closes its sessions when the app stops.</summary>
    public static IEndpointConventionBuilder MapSocketIo(this IEndpointRouteBuilder endpoints, SocketIoServer server)
    {
        endpoints.ServiceProvider.GetService<IHostApplicationLifetime>()?.ApplicationStopping.Register(server.CloseAll);
        endpoints.ServiceProvider.GetService<EngineIoConnections>()?.Add(server);
        return endpoints.Map(server.Options.Path, server.HandleAsync);
    }

    /// <summary>Serves a bare Engine.IO endpoint at its path and closes its sessions when the app stops.</summary>
    public static IEndpointConventionBuilder MapEngineIo(this IEndpointRouteBuilder endpoints, EngineIoServer server)
    {
        endpoints.ServiceProvider.GetService<IHostApplicationLifetime>()?.ApplicationStopping.Register(server.CloseAll);
        endpoints.ServiceProvider.GetService<EngineIoConnections>()?.Add(server);
        return endpoints.Map(server.Options.Path, server.HandleAsync);
    }
}
