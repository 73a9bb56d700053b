using Korvane.Client.Platform;
using Korvane.Engine;

namespace Korvane.Client;

/// <summary>The configuration constants; every instance made in one host holds the same values.</summary>
public sealed class Variables
{
    private readonly ServerAddress server;

    /// <summary>The constants of the host whose frame runs now: its <see cref="ServerAddress"/>, or the default one.</summary>
    public Variables()
        : this(EngineServices.Current?.Find<ServerAddress>() ?? ServerAddress.Default)
    {
    }

    public Variables(ServerAddress server)
    {
        ArgumentNullException.ThrowIfNull(server);
        this.server = server;
        baseUrl = "https://" + server.WebHost + "/fga/";
    }

    /// <summary>"https://" + the web service's host + "/fga/".</summary>
    public readonly string baseUrl;

    public readonly string userClient = WebEndpoints.Module;

    public readonly string APP_ID = "1";

    /// <summary>The app's room id in the real-time payloads "joinRoom" and "NewLogin".</summary>
    public readonly string GAME_NAME = "QUILLMORAND01";

    public readonly string GAME_NAMES = "QUILLMORAND LIVE";

    /// <summary>The real-time channel: "https://" + the web service's host + ":" + the channel's port + "/".</summary>
    public Uri SocketEndpoint => new("https://" + server.Host + ":" + server.SocketPort + "/");
}
