using Korvane.Engine.Platform;

namespace Korvane.Engine;

/// <summary>The replay's credential store: placeholders of the recorded secrets' lengths, then the session's own writes.</summary>
internal sealed class ReplayCredentialStore(IReadOnlyDictionary<string, int?> starting) : ICredentialStore
{
    private readonly Dictionary<string, string?> changed = new(StringComparer.Ordinal);

    public string? Read(string key) =>
        changed.TryGetValue(key, out var secret) ? secret
        : starting.GetValueOrDefault(key) is { } length ? SessionFormat.Placeholder(length) : null;

    public void Write(string key, string secret) => changed[key] = secret;

    public void Delete(string key) => changed[key] = null;
}
