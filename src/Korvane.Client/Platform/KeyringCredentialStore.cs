using System.Text;
using Korvane.Engine.Platform;
using Microsoft.Identity.Client.Extensions.Msal;

namespace Korvane.Client.Platform;

/// <summary>
/// Secrets in the platform's keyring through MSAL's <see cref="Storage"/>: DPAPI-protected files on Windows,
/// the Keychain on macOS, libsecret on Linux. One keyring entry per key and data directory, so a second data
/// directory (a second device on this machine) keeps its own password.
/// </summary>
public sealed class KeyringCredentialStore : ICredentialStore
{
    private const string Service = "Korvane";
    private const string LinuxSchema = "dev.korvane.credentials";

    private readonly string _dataDirectory;
    private readonly Dictionary<string, Storage> _entries = new(StringComparer.Ordinal);
    private readonly Lock _gate = new();

    private KeyringCredentialStore(string dataDirectory) => _dataDirectory = Path.GetFullPath(dataDirectory);

    /// <summary>
    /// The keyring store, after one write-read-clear round trip through the keyring; throws where the
    /// platform has no usable keyring (no libsecret, no D-Bus session, no keyring daemon), and on Linux, before
    /// any write, where the keyring would have to ask the user for a password (no default collection, or a locked one).
    /// </summary>
    public static KeyringCredentialStore Open(string dataDirectory)
    {
        if (OperatingSystem.IsLinux())
        {
            SecretServiceCheck.RequireUnlockedDefaultCollection();
        }

        var store = new KeyringCredentialStore(dataDirectory);
        store.EntryFor(CredentialKey.Check("verify")).VerifyPersistence();
        return store;
    }

    public string? Read(string key)
    {
        var data = EntryFor(key).ReadData();
        return data.Length == 0 ? null : Encoding.UTF8.GetString(data);
    }

    public void Write(string key, string secret)
    {
        ArgumentNullException.ThrowIfNull(secret);
        EntryFor(key).WriteData(Encoding.UTF8.GetBytes(secret));
    }

    public void Delete(string key) => EntryFor(key).Clear(ignoreExceptions: false);

    private Storage EntryFor(string key)
    {
        CredentialKey.Check(key);
        lock (_gate)
        {
            if (!_entries.TryGetValue(key, out var entry))
            {
                entry = Storage.Create(PropertiesFor(_dataDirectory, key));
                _entries.Add(key, entry);
            }

            return entry;
        }
    }

    /// <summary>Where the entry of <paramref name="key"/> lives: a DPAPI file in the data directory, or a keyring item named after both.</summary>
    internal static StorageCreationProperties PropertiesFor(string dataDirectory, string key) =>
        new StorageCreationPropertiesBuilder(key + ".bin", Path.Combine(dataDirectory, "keyring"))
            .WithMacKeyChain(Service, key + "@" + dataDirectory)
            .WithLinuxKeyring(
                LinuxSchema,
                MsalCacheHelper.LinuxKeyRingDefaultCollection,
                "Korvane " + key + " (" + dataDirectory + ")",
                new KeyValuePair<string, string>("data_dir", dataDirectory),
                new KeyValuePair<string, string>("key", key))
            .Build();
}
