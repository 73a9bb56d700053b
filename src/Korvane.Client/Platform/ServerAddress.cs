namespace Korvane.Client.Platform;

/// <summary>
/// Where the servers are: the web service's host (with an optional port) and the real-time channel's port on
/// the same host. Start-up sets them once, before the first screen; <see cref="Variables"/> reads them.
/// </summary>
public static class ServerAddress
{
    public const string DefaultWebHost = "localhost:8443";
    public const int DefaultSocketPort = 3002;

    private static string s_webHost = DefaultWebHost;
    private static int s_socketPort = DefaultSocketPort;

    /// <summary>"host" or "host:port" ("[::1]:8443" for IPv6); nothing else, so it cannot bend the address.</summary>
    public static string WebHost
    {
        get => s_webHost;
        set => s_webHost = CheckHost(value);
    }

    public static int SocketPort
    {
        get => s_socketPort;
        set => s_socketPort = value is > 0 and <= 65535
            ? value
            : throw new ArgumentOutOfRangeException(nameof(value), value, "A port is 1 to 65535.");
    }

    /// <summary>The host alone, without the web service's port (the real-time channel adds its own).</summary>
    public static string Host => new Uri("https://" + s_webHost + "/").Host;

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
