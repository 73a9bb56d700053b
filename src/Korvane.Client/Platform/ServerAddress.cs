namespace Korvane.Client.Platform;

/// <summary>
/// Where a host's servers are: the web service's host (with an optional port) and the real-time channel's port on
/// the same host. The host hands it to the engine (<c>services.With(new ServerAddress(...))</c>); <see cref="Variables"/>
/// reads the running host's, or <see cref="Default"/> when the host gave none.
/// </summary>
public sealed class ServerAddress
{
    public const string DefaultWebHost = "localhost:8443";
    public const int DefaultSocketPort = 3002;

    /// <param name="webHost">"host" or "host:port" ("[::1]:8443" for IPv6); nothing else, so it cannot bend the address.</param>
    /// <param name="socketPort">The real-time channel's port, 1 to 65535.</param>
    public ServerAddress(string webHost = DefaultWebHost, int socketPort = DefaultSocketPort)
    {
        WebHost = CheckHost(webHost);
        SocketPort = socketPort is > 0 and <= 65535
            ? socketPort
            : throw new ArgumentOutOfRangeException(nameof(socketPort), socketPort, "A port is 1 to 65535.");
    }

    /// <summary>localhost:8443, the channel on 3002.</summary>
    public static ServerAddress Default { get; } = new();

    public string WebHost { get; }

    public int SocketPort { get; }

    /// <summary>The host alone, without the web service's port (the real-time channel adds its own).</summary>
    public string Host => new Uri("https://" + WebHost + "/").Host;

    internal static string CheckHost(string value)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(value);
        if (!Uri.TryCreate("https://" + value + "/", UriKind.Absolute, out var uri)
            || !string.Equals(uri.Authority, value, StringComparison.OrdinalIgnoreCase) && !IsDefaultPortOf(uri, value)
            || uri.UserInfo.Length > 0 || uri.PathAndQuery != "/" || uri.Fragment.Length > 0)
        {
            throw new ArgumentException($"\"{value}\" is not a host or host:port.", nameof(value));
        }

        return value;
    }

    // Uri drops ":443" from its authority; "example.org:443" is still a plain host and port.
    private static bool IsDefaultPortOf(Uri uri, string value) =>
        uri.IsDefaultPort && string.Equals(uri.Authority + ":443", value, StringComparison.OrdinalIgnoreCase);
}
