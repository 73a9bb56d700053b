namespace Korvane.Server.Web;

/// <summary>
/// The operator's session credential as it travels: its own cookie, never a player's <see cref="SessionCookie"/>,
/// sent only over HTTPS (Secure), to no page script (HttpOnly) and from no other site's page (SameSite), and only
/// under <see cref="OperatorPage.Prefix"/>.
/// </summary>
public static class OperatorCookie
{
    public const string Name = "korvane_operator";

    private static readonly CookieOptions Options = new()
    {
        HttpOnly = true,
        Secure = true,
        SameSite = Microsoft.AspNetCore.Http.SameSiteMode.Strict,
        Path = OperatorPage.Prefix,
    };

    public static void Set(HttpResponse response, string credential) => response.Cookies.Append(Name, credential, Options);

    public static void Clear(HttpResponse response) => response.Cookies.Delete(Name, Options);

    public static string? Of(HttpRequest request) => request.Cookies[Name];
}
