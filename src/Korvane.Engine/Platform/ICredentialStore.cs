namespace Korvane.Engine.Platform;

/// <summary>Protected storage for secrets (the password). Never the plain store, never the log.</summary>
public interface ICredentialStore
{
    /// <summary>The secret under <paramref name="key"/>, or null when none is kept.</summary>
    string? Read(string key);

    void Write(string key, string secret);

    void Delete(string key);
}
