using Korvane.Engine.Platform;

namespace Korvane.Desktop.Platform;

/// <summary>
/// The credential store while it is still being opened (the keyring check may take a moment): the first screen
/// shows meanwhile, and the first read or write, on the login screen, waits for it.
/// </summary>
internal sealed class PendingCredentialStore(Task<ICredentialStore> opening) : ICredentialStore
{
    public string? Read(string key) => Store.Read(key);

    public void Write(string key, string secret) => Store.Write(key, secret);

    public void Delete(string key) => Store.Delete(key);

    private ICredentialStore Store => opening.GetAwaiter().GetResult();
}
