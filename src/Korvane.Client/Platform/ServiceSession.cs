namespace Korvane.Client.Platform;

/// <summary>
/// The session credential the web service hands out at sign-in, as the cookie <see cref="CookieName"/>: kept in
/// memory only (never in the log or the store; a restart signs in again), taken from the replies of the host that set
/// it and sent back only to that host (on any port, as cookies go: the real-time channel's handshake too), and only
/// over TLS, as the cookie is marked Secure. One session serves the web client and every channel of the app.
/// </summary>
public sealed class ServiceSession
{
    public const string CookieName = "korvane_session";

    private readonly Lock _gate = new();
    private string? _host;
    private string? _credential;

    /// <summary>Raised, on the thread that took the reply, when the credential was set, replaced or dropped.</summary>
    public event Action? Changed;

    /// <summary>The Cookie header to send to <paramref name="address"/>; null when the session has none for it.</summary>
    public string? CookieHeaderFor(Uri address)
    {
        ArgumentNullException.ThrowIfNull(address);
        lock (_gate)
        {
            return _credential is not null && IsSecure(address) && string.Equals(address.IdnHost, _host, StringComparison.OrdinalIgnoreCase)
                ? CookieName + "=" + _credential
                : null;
        }
    }

    /// <summary>
    /// Takes the session cookie from the Set-Cookie headers of a reply from <paramref name="address"/>: a value
    /// replaces the credential, an empty one (how the service deletes it) drops it. Other cookies are ignored.
    /// </summary>
    public void Take(Uri address, IEnumerable<string> setCookieHeaders)
    {
        ArgumentNullException.ThrowIfNull(address);
        ArgumentNullException.ThrowIfNull(setCookieHeaders);
        if (!IsSecure(address))
        {
            return;
        }

        foreach (var header in setCookieHeaders)
        {
            var pair = header.Split(';', 2)[0];
            var equals = pair.IndexOf('=', StringComparison.Ordinal);
            if (equals > 0 && pair[..equals].Trim() == CookieName)
            {
                var value = pair[(equals + 1)..].Trim();
                Replace(value.Length == 0 ? null : value, address.IdnHost);
            }
        }
    }

    /// <summary>Drops the credential (the player signed out).</summary>
    public void Forget() => Replace(null, null);

    private void Replace(string? credential, string? host)
    {
        lock (_gate)
        {
            if (_credential == credential && (credential is null || _host == host))
            {
                return;
            }

            (_credential, _host) = (credential, credential is null ? null : host);
        }

        Changed?.Invoke();
    }

    private static bool IsSecure(Uri address) => address.Scheme is "https" or "wss";
}
