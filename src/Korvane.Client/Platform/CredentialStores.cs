using System.Globalization;
using Korvane.Engine.Platform;
using Microsoft.Extensions.Logging;

namespace Korvane.Client.Platform;

/// <summary>Chooses where the password lives: the platform's keyring, or else our owner-only file.</summary>
public static class CredentialStores
{
    /// <summary>How long the keyring may take to answer the start-up check.</summary>
    public static readonly TimeSpan DefaultTimeLimit = TimeSpan.FromSeconds(3);

    /// <summary>
    /// The keyring store when the platform offers one that answers within <see cref="DefaultTimeLimit"/> without
    /// asking the user anything; else the file store, with one warning that says why.
    /// </summary>
    public static Task<ICredentialStore> OpenAsync(string dataDirectory, ILogger logger) =>
        OpenAsync(dataDirectory, logger, () => KeyringCredentialStore.Open(dataDirectory), DefaultTimeLimit, TimeProvider.System);

    internal static async Task<ICredentialStore> OpenAsync(
        string dataDirectory, ILogger logger, Func<ICredentialStore> openKeyring, TimeSpan timeLimit, TimeProvider time)
    {
        string reason;
        try
        {
            // On its own thread: a keyring that hangs is left behind, not waited for.
            return await Task.Run(openKeyring).WaitAsync(timeLimit, time).ConfigureAwait(false);
        }
        catch (TimeoutException)
        {
            reason = string.Format(CultureInfo.InvariantCulture, "the keyring did not answer within {0:0.###} s", timeLimit.TotalSeconds);
        }
#pragma warning disable CA1031 // Any failure to reach the keyring (missing library, no D-Bus, no daemon, locked) means the fallback.
        catch (Exception error)
#pragma warning restore CA1031
        {
            reason = LogPayload.Cut(error.Message);
        }

        var fallback = new FileCredentialStore(dataDirectory);
        logger.LogWarning(
            "No keyring is available ({Reason}); the password is kept in {Folder}, readable only by this account but not encrypted.",
            reason,
            fallback.Folder);
        return fallback;
    }
}
