using System.Diagnostics.CodeAnalysis;
using System.Globalization;

namespace Korvane.Desktop.Startup;

/// <summary>
/// The game server's host and web-service port. The real-time channel is on the same host at
/// <see cref="SocketPort"/>, a fixed port of the protocol.
/// </summary>
internal sealed record ServerEndpoint(string Host, int WebPort)
{
    public const int DefaultWebPort = 8443;
    public const int SocketPort = 3002;

    /// <summary>The compiled-in default: this machine, where the embedded server starts when nothing answers.</summary>
    public static ServerEndpoint Default { get; } = new("localhost", DefaultWebPort);

    public bool IsDefault => this == Default;

    /// <summary>Host as it goes into a URL (IPv6 literals in brackets) followed by the port.</summary>
    public string Authority => $"{UrlHost}:{WebPort.ToString(CultureInfo.InvariantCulture)}";

    public Uri SocketUri => new($"https://{UrlHost}:{SocketPort.ToString(CultureInfo.InvariantCulture)}/");

    private string UrlHost => Host.Contains(':', StringComparison.Ordinal) ? $"[{Host}]" : Host;

    /// <summary>
    /// Reads HOST or HOST:PORT (an IPv6 literal in brackets: [::1]:8443). No scheme, path, user or query:
    /// the value names a server and nothing else.
    /// </summary>
    public static bool TryParse(string? text, [NotNullWhen(true)] out ServerEndpoint? endpoint, out string error)
    {
        endpoint = null;
        error = "";
        text = text?.Trim();
        if (string.IsNullOrEmpty(text))
        {
            error = "The server is empty; give HOST or HOST:PORT.";
            return false;
        }

        if (text.Contains("://", StringComparison.Ordinal) || text.IndexOfAny(['/', '?', '#', '@', '\\']) >= 0)
        {
            error = $"'{text}' is not HOST or HOST:PORT (no scheme, path or user).";
            return false;
        }

        if (!Uri.TryCreate("https://" + text, UriKind.Absolute, out var uri) || uri.Host.Length == 0)
        {
            error = $"'{text}' is not HOST or HOST:PORT.";
            return false;
        }

        var host = uri.HostNameType == UriHostNameType.IPv6 ? uri.Host.Trim('[', ']') : uri.Host;
        var port = uri.IsDefaultPort && !text.EndsWith(":443", StringComparison.Ordinal) ? DefaultWebPort : uri.Port;
        endpoint = new ServerEndpoint(host, port);
        return true;
    }
}
