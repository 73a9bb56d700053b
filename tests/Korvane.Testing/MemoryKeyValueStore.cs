using Korvane.Engine.Platform;

namespace Korvane.Testing;

/// <summary>
/// An in-memory key-value store with the real store's rules: text and integer entries, absent reads "" or 0,
/// a text read of an integer entry (and the reverse) reads as absent. <see cref="RefuseWrites"/> makes every
/// write throw, as a full or read-only disk would.
/// </summary>
public sealed class MemoryKeyValueStore : IKeyValueStore
{
    private readonly Dictionary<string, object> _entries = new(StringComparer.Ordinal);

    public bool RefuseWrites { get; set; }

    /// <summary>The keys held now.</summary>
    public IReadOnlyCollection<string> Keys => _entries.Keys;

    public bool HasKey(string key) => _entries.ContainsKey(key);

    public string GetString(string key) => _entries.TryGetValue(key, out var value) && value is string text ? text : "";

    public int GetInt(string key) => _entries.TryGetValue(key, out var value) && value is int number ? number : 0;

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Write(key, value);
    }

    public void SetInt(string key, int value) => Write(key, value);

    public void DeleteKey(string key)
    {
        ThrowIfRefused();
        _entries.Remove(key);
    }

    public void DeleteAll()
    {
        ThrowIfRefused();
        _entries.Clear();
    }

    private void Write(string key, object value)
    {
        ThrowIfRefused();
        _entries[key] = value;
    }

    private void ThrowIfRefused()
    {
        if (RefuseWrites)
        {
            throw new IOException("The store refused the write.");
        }
    }
}
