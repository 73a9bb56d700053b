/*
 * Keeps secrets in a dictionary whose keys compare ordinally, so case matters: a write replaces
 * the earlier secret, an absent key reads as null, and deleting one does nothing.
 */
using Korvane.Engine.Platform;

namespace Korvane.Testing;

/// <summary>An in-memory credential store; <see cref="Secrets"/> shows what it holds.</summary>
public sealed class MemoryCredentialStore : ICredentialStore
{
    private readonly Dictionary<string, string> _secrets = new(StringComparer.Ordinal);

    public IReadOnlyDictionary<string, string> Secrets => _secrets;

    public string? Read(string key) => _secrets.TryGetValue(key, out var secret) ? secret : null;

    public void Write(string key, string secret) => _secrets[key] = secret;

    public void Delete(string key) => _secrets.Remove(key);
}
