using System.Net;
using System.Text;
using System.Text.Json;
using Korvane.Server.Web;
using Xunit;

namespace Korvane.Testing;

/// <summary>A reply of the web service: status, body text, the body as JSON when it is JSON, and the session cookie it set.</summary>
public sealed record WebReply(HttpStatusCode Status, string Body, string? SessionCredential = null)
{
    public JsonElement Json => JsonDocument.Parse(Body).RootElement;

    /// <summary>The <c>code</c> member of a JSON object reply.</summary>
    public string Code => Json.GetProperty("code").GetString()!;

    /// <summary>Posts form fields, in order, to an endpoint relative to the client's base address.</summary>
    public static Task<WebReply> PostAsync(HttpClient http, string endpoint, params (string Name, string Value)[] fields) =>
        PostAsync(http, endpoint, TestServer.Encode(fields), null);

    /// <summary>Posts form fields with the session cookie of <paramref name="session"/> (none when null).</summary>
    public static Task<WebReply> PostAsAsync(HttpClient http, string? session, string endpoint, params (string Name, string Value)[] fields) =>
        PostAsync(http, endpoint, TestServer.Encode(fields), session);

    /// <summary>Signs in as the client does; returns the session credential, and throws unless it succeeds.</summary>
    /// <param name="module">What comes before the endpoint's name under the client's base address.</param>
    public static async Task<string> SignInAsync(HttpClient http, string userid, string password, string deviceId = "test-device", string module = "")
    {
        var reply = await PostAsync(http, module + "authenticateUser/", ("userid", userid), ("password", password), ("device_id", deviceId));
        Assert.Equal("success", reply.Code);
        return reply.SessionCredential ?? throw new InvalidOperationException("The sign-in set no session cookie.");
    }

    /// <summary>Posts a body with the session cookie of <paramref name="session"/> (none when null).</summary>
    public static async Task<WebReply> PostAsync(HttpClient http, string endpoint, string body, string? session, string contentType = "application/x-www-form-urlencoded")
    {
        using var content = new StringContent(body, Encoding.UTF8);
        content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue(contentType);
        using var request = new HttpRequestMessage(HttpMethod.Post, endpoint) { Content = content };
        if (session is not null)
        {
            request.Headers.Add("Cookie", SessionCookie.Name + "=" + session);
        }

        using var response = await http.SendAsync(request);
        return new WebReply(response.StatusCode, await response.Content.ReadAsStringAsync(), CredentialIn(response));
    }

    private static string? CredentialIn(HttpResponseMessage response) =>
        response.Headers.TryGetValues("Set-Cookie", out var cookies)
            ? cookies.Select(cookie => cookie.Split(';')[0]).Where(pair => pair.StartsWith(SessionCookie.Name + "=", StringComparison.Ordinal))
                .Select(pair => pair[(SessionCookie.Name.Length + 1)..]).LastOrDefault()
            : null;
}
