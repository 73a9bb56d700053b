using Microsoft.Net.Http.Headers;

namespace Korvane.Server.Web;

/// <summary>
/// The session credential as it travels: the cookie <see cref="Name"/>, set by a successful sign-in and sent back
/// by the client on every later request and on the real-time channel's handshake. Only HTTPS carries it
/// (Secure), no page script can read it (HttpOnly), and no other site's page can make a browser send it (SameSite).
/// </summary>
public static class SessionCookie
{
    public const string Name = "korvane_session";

    private static readonly CookieOptions Options = new()
    {
        HttpOnly = true,
        Secure = true,
        SameSite = Microsoft.AspNetCore.Http.SameSiteMode.Strict,
        Path = "/",
    };

    public static void Set(HttpResponse response, string credential) => response.Cookies.Append(Name, credential, Options);

    public static void Clear(HttpResponse response) => response.Cookies.Delete(Name, Options);

    /// <summary>The credential a request carries; null for none.</summary>
    public static string? Of(HttpRequest request) => request.Cookies[Name];

    /// <summary>The credential in a Cookie header's text (the real-time channel's handshake); null for none.</summary>
    public static string? InHeader(string? cookieHeader)
    {
        if (string.IsNullOrEmpty(cookieHeader) || !CookieHeaderValue.TryParseList(cookieHeader.Split(';'), out var cookies))
        {
            return null;
        }

        return cookies.LastOrDefault(cookie => cookie.Name.Equals(Name, StringComparison.Ordinal))?.Value.Value;
    }
}
