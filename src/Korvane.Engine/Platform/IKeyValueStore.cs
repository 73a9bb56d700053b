namespace Korvane.Engine.Platform;

/// <summary>
/// The persistent key-value store of text and 32-bit integer entries. Reads never fail (absent: "" or 0);
/// a write the platform refuses throws.
/// </summary>
public interface IKeyValueStore
{
    bool HasKey(string key);

    string GetString(string key);

    int GetInt(string key);

    void SetString(string key, string value);

    void SetInt(string key, int value);

    void DeleteKey(string key);

    void DeleteAll();
}
