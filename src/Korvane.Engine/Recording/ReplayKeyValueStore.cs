using Korvane.Engine.Platform;

namespace Korvane.Engine;

/// <summary>
/// The replay's store: it starts with the recorded starting contents and keeps the session's writes in memory,
/// with the real store's rules (absent reads "" or 0; a text read of a number entry reads as absent).
/// </summary>
internal sealed class ReplayKeyValueStore(IReadOnlyDictionary<string, StartingEntry> starting) : IKeyValueStore
{
    // A key written, deleted or cleared since the start: its value here (null when gone) wins over the starting one.
    private readonly Dictionary<string, object?> changed = new(StringComparer.Ordinal);
    private bool cleared;

    public bool HasKey(string key) =>
        changed.TryGetValue(key, out var value) ? value is not null : !cleared && Start(key) is { } s && (s.Has ?? (s.Text is { Length: > 0 } || s.Number is not null));

    public string GetString(string key) =>
        changed.TryGetValue(key, out var value) ? value as string ?? "" : cleared ? "" : Start(key)?.Text ?? "";

    public int GetInt(string key) =>
        changed.TryGetValue(key, out var value) ? value as int? ?? 0 : cleared ? 0 : Start(key)?.Number ?? 0;

    public void SetString(string key, string value) => changed[key] = value;

    public void SetInt(string key, int value) => changed[key] = value;

    public void DeleteKey(string key) => changed[key] = null;

    public void DeleteAll()
    {
        cleared = true;
        changed.Clear();
    }

    private StartingEntry? Start(string key) => starting.GetValueOrDefault(key);
}
