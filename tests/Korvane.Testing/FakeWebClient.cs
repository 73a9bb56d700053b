using Korvane.Engine.Platform;
using Xunit;

namespace Korvane.Testing;

/// <summary>
/// Keeps every form post with its URL and exact fields; the test answers each with a reply or a failure, or
/// <see cref="Answer"/> answers every post at once.
/// </summary>
public sealed class FakeWebClient(Timeline timeline) : IWebClient
{
    private readonly List<PostedForm> _posts = [];

    public IReadOnlyList<PostedForm> Posts => _posts;

    /// <summary>Called with each post as it is made, to see what the screen showed at that moment.</summary>
    public Action<PostedForm>? Posted { get; set; }

    /// <summary>The reply to every post, given at once; null (the default) leaves each post for the test to answer.</summary>
    public Func<PostedForm, string>? Answer { get; set; }

    /// <summary>
    /// Off, posts are neither kept nor put on the timeline: a benchmark's day of posts would otherwise fill the
    /// memory it measures. On by default.
    /// </summary>
    public bool KeepsPosts { get; set; } = true;

    public Task<WebOutcome> PostForm(string url, IReadOnlyList<KeyValuePair<string, string>> fields)
    {
        var post = new PostedForm(url, [.. fields.Select(f => (f.Key, f.Value))]);
        if (KeepsPosts)
        {
            _posts.Add(post);
            timeline.Add("post " + post.Endpoint);
        }

        Posted?.Invoke(post);
        if (Answer is { } answer)
        {
            post.Reply(answer(post));
        }

        return post.Outcome;
    }

    /// <summary>The posts to one endpoint ("authenticateUser/"), in order.</summary>
    public IReadOnlyList<PostedForm> To(string endpoint) => [.. _posts.Where(p => p.Endpoint == endpoint)];

    /// <summary>The only post to <paramref name="endpoint"/>; fails when there is none or more than one.</summary>
    public PostedForm Single(string endpoint) => Assert.Single(To(endpoint));
}

/// <summary>One form post as the service would receive it.</summary>
public sealed class PostedForm(string url, IReadOnlyList<(string Name, string Value)> fields)
{
    private const string Module = "WebServiceModule/";

    private readonly TaskCompletionSource<WebOutcome> _outcome = new();

    public string Url { get; } = url;

    /// <summary>The part of the URL after the module ("checkWin/").</summary>
    public string Endpoint => Url[(Url.IndexOf(Module, StringComparison.Ordinal) + Module.Length)..];

    public IReadOnlyList<(string Name, string Value)> Fields { get; } = fields;

    public Task<WebOutcome> Outcome => _outcome.Task;

    public void Reply(string text) => _outcome.SetResult(WebOutcome.Reply(text));

    public void Fail(string error) => _outcome.SetResult(WebOutcome.Failure(error));
}
