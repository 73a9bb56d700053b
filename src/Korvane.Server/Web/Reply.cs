namespace Korvane.Server.Web;

/// <summary>An answer: the HTTP status and the JSON body object.</summary>
public sealed record Reply(int Status, object Body)
{
    public static Reply Code(string code) => new(StatusCodes.Status200OK, new CodeReply(code));

    public static Reply Ok(object body) => new(StatusCodes.Status200OK, body);

    /// <summary>A request the service cannot read: a missing field, a malformed value.</summary>
    public static Reply Invalid { get; } = new(StatusCodes.Status400BadRequest, new CodeReply("invalid"));
}

/// <summary>The reply envelope the client reads: only <c>code</c> matters to it.</summary>
public sealed record CodeReply(string code);
