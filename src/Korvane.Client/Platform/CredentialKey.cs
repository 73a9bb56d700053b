namespace Korvane.Client.Platform;

/// <summary>Credential keys become file and keyring entry names, so they are kept to plain word characters.</summary>
internal static class CredentialKey
{
    public static string Check(string key)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        if (key.Length > 64 || !key.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-'))
        {
            throw new ArgumentException($"\"{key}\" is not a credential key (letters, digits, '_' and '-').", nameof(key));
        }

        return key;
    }
}
