namespace Korvane.Server.Web;

/// <summary>An answer: the HTTP status and the JSON body object.</summary>
public sealed record Reply(int Status, object Body)
{
    public static Reply Code(string code) => new(StatusCodes.Status200OK, new CodeReply(code));

    public static Reply Ok(object body) => new(StatusCodes.Status200OK, body);

    /// <summary>A request the service cannot read: a missing field, a malformed value.</summary>
    public static Reply Invalid { get; } = new(StatusCodes.Status400BadRequest, new CodeReply("invalid"));
}

/// <summary>
/// The reply envelope, shaped as the client's <c>Response</c> record: <c>code</c> is what it reads; <c>message</c>
/// and <c>extaData</c> (so spelt) are there for completeness, empty and null.
/// </summary>
public sealed record CodeReply(string code, string message = "", string? extaData = null);
