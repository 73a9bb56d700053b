using System.Net;
using System.Text;
using System.Text.Json;

namespace Korvane.Server.Tests.Support;

/// <summary>A reply of the web service: status, body text, and the body as JSON when it is JSON.</summary>
internal sealed record WebReply(HttpStatusCode Status, string Body)
{
    public JsonElement Json => JsonDocument.Parse(Body).RootElement;

    /// <summary>The <c>code</c> member of a JSON object reply.</summary>
    public string Code => Json.GetProperty("code").GetString()!;

    /// <summary>Posts form fields, in order, to an endpoint relative to the client's base address.</summary>
    public static async Task<WebReply> PostAsync(HttpClient http, string endpoint, params (string Name, string Value)[] fields)
    {
        using var content = new StringContent(TestServer.Encode(fields), Encoding.UTF8, "application/x-www-form-urlencoded");
        using var response = await http.PostAsync(endpoint, content);
        return new WebReply(response.StatusCode, await response.Content.ReadAsStringAsync());
    }
}
