using Korvane.Engine.Platform;

namespace Korvane.Engine;

/// <summary>
/// Records the store's starting contents as the session reads them: the first answer of each kind (has, text,
/// number) for a key not yet written, deleted or cleared. Writes go through unrecorded: the replay's store makes them
/// itself. A key that holds a secret is recorded as a mark of its length.
/// </summary>
internal sealed class RecordingKeyValueStore(IKeyValueStore inner, SessionRecorder recorder) : IKeyValueStore
{
    private readonly HashSet<string> changed = new(StringComparer.Ordinal);
    private readonly HashSet<(string Key, string Kind)> recorded = [];
    private bool cleared;

    public bool HasKey(string key)
    {
        var has = inner.HasKey(key);
        Starting(key, "has", w => w.WriteBoolean("has", has));
        return has;
    }

    public string GetString(string key)
    {
        var text = inner.GetString(key);
        Starting(key, "s", w =>
        {
            if (SessionFormat.IsSecretField(key))
            {
                w.WriteNumber("hidden", text.Length);
            }
            else
            {
                w.WriteString("s", text);
            }
        });
        return text;
    }

    public int GetInt(string key)
    {
        var number = inner.GetInt(key);
        Starting(key, "i", w => w.WriteNumber("i", number));
        return number;
    }

    public void SetString(string key, string value)
    {
        changed.Add(key);
        inner.SetString(key, value);
    }

    public void SetInt(string key, int value)
    {
        changed.Add(key);
        inner.SetInt(key, value);
    }

    public void DeleteKey(string key)
    {
        changed.Add(key);
        inner.DeleteKey(key);
    }

    public void DeleteAll()
    {
        cleared = true;
        inner.DeleteAll();
    }

    private void Starting(string key, string kind, Action<System.Text.Json.Utf8JsonWriter> value)
    {
        if (cleared || changed.Contains(key) || !recorded.Add((key, kind)))
        {
            return;
        }

        recorder.Record("store", w =>
        {
            w.WriteString("key", key);
            value(w);
        });
    }
}
