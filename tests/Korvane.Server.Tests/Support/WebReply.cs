using System.Net;
using System.Text.Json;

namespace Korvane.Server.Tests.Support;

/// <summary>A reply of the web service: status, body text, and the body as JSON when it is JSON.</summary>
internal sealed record WebReply(HttpStatusCode Status, string Body)
{
    public JsonElement Json => JsonDocument.Parse(Body).RootElement;

    /// <summary>The <c>code</c> member of a JSON object reply.</summary>
    public string Code => Json.GetProperty("code").GetString()!;
}
