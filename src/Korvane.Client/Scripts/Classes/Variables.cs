using Korvane.Client.Platform;

namespace Korvane.Client;

/// <summary>The configuration constants; every instance holds the same values.</summary>
public sealed class Variables
{
    /// <summary>"https://" + the web service's host + "/fga/".</summary>
    public readonly string baseUrl = "https://" + ServerAddress.WebHost + "/fga/";

    public readonly string userClient = "WebServiceModule/";

    public readonly string APP_ID = "1";

    /// <summary>The app's room id in the real-time payloads "joinRoom" and "NewLogin".</summary>
    public readonly string GAME_NAME = "QUILLMORAND01";

    public readonly string GAME_NAMES = "QUILLMORAND LIVE";

    /// <summary>The real-time channel: "https://" + the web service's host + ":" + the channel's port + "/".</summary>
    public Uri SocketEndpoint => new("https://" + ServerAddress.Host + ":" + ServerAddress.SocketPort + "/");
}
