using Korvane.Engine.Platform;

namespace Korvane.Engine;

/// <summary>
/// Records the credential store's starting contents as the session reads them, never a secret: only whether one is
/// kept under a key and its length, so the replay reads a placeholder of that length.
/// </summary>
internal sealed class RecordingCredentialStore(ICredentialStore inner, SessionRecorder recorder) : ICredentialStore
{
    private readonly HashSet<string> known = new(StringComparer.Ordinal);

    public string? Read(string key)
    {
        var secret = inner.Read(key);
        if (known.Add(key))
        {
            recorder.Record("secret", w =>
            {
                w.WriteString("key", key);
                if (secret is null)
                {
                    w.WriteNull("hidden");
                }
                else
                {
                    w.WriteNumber("hidden", secret.Length);
                }
            });
        }

        return secret;
    }

    public void Write(string key, string secret)
    {
        known.Add(key);
        inner.Write(key, secret);
    }

    public void Delete(string key)
    {
        known.Add(key);
        inner.Delete(key);
    }
}
