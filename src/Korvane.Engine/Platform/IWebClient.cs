namespace Korvane.Engine.Platform;

/// <summary>Outcome of one form post: the reply text, or a failure with its error text.</summary>
public sealed record WebOutcome(bool IsSuccess, string Text)
{
    public static WebOutcome Reply(string text) => new(true, text);

    public static WebOutcome Failure(string error) => new(false, error);

    /// <summary>The reply body; null for a failure.</summary>
    public string? ReplyText => IsSuccess ? Text : null;

    /// <summary>The error text; null for a reply.</summary>
    public string? Error => IsSuccess ? null : Text;
}

/// <summary>
/// Posts an URL-encoded form. The returned task completes on the main thread (through <see cref="IMainThread"/>),
/// so a routine waiting on it resumes between frames in arrival order. It never faults: every failure is an outcome.
/// </summary>
public interface IWebClient
{
    Task<WebOutcome> PostForm(string url, IReadOnlyList<KeyValuePair<string, string>> fields);
}
