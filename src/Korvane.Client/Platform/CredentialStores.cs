using Korvane.Engine.Platform;
using Microsoft.Extensions.Logging;

namespace Korvane.Client.Platform;

/// <summary>Chooses where the password lives: the platform's keyring, or else our owner-only file.</summary>
public static class CredentialStores
{
    /// <summary>The keyring store when the platform offers one; else the file store, with one warning.</summary>
    public static ICredentialStore Open(string dataDirectory, ILogger logger) =>
        Open(dataDirectory, logger, () => KeyringCredentialStore.Open(dataDirectory));

    internal static ICredentialStore Open(string dataDirectory, ILogger logger, Func<ICredentialStore> openKeyring)
    {
        try
        {
            return openKeyring();
        }
#pragma warning disable CA1031 // Any failure to reach the keyring (missing library, no D-Bus, no daemon) means the fallback.
        catch (Exception error)
#pragma warning restore CA1031
        {
            var fallback = new FileCredentialStore(dataDirectory);
            logger.LogWarning(
                "No keyring is available ({Reason}); the password is kept in {Folder}, readable only by this account but not encrypted.",
                error.Message,
                fallback.Folder);
            return fallback;
        }
    }
}
