using Korvane.Client.Platform;

namespace Korvane.Client.Tests.Platform;

// The keyring itself is not reached here (tests run without one); these check which entry a data directory names.
public class KeyringCredentialStoreTests
{
    [Fact]
    public void EachDataDirectoryNamesItsOwnKeyringEntry()
    {
        var first = KeyringCredentialStore.PropertiesFor("/home/ann/.local/share/Korvane", "password");
        var second = KeyringCredentialStore.PropertiesFor("/tmp/second-window", "password");

        Assert.NotEqual(
            (first.KeyringAttribute1, first.KeyringAttribute2),
            (second.KeyringAttribute1, second.KeyringAttribute2));
        Assert.Equal(first.MacKeyChainServiceName, second.MacKeyChainServiceName);
        Assert.NotEqual(first.MacKeyChainAccountName, second.MacKeyChainAccountName);
        Assert.NotEqual(first.CacheFilePath, second.CacheFilePath);
    }

    [Fact]
    public void EachKeyNamesItsOwnKeyringEntry()
    {
        var password = KeyringCredentialStore.PropertiesFor("/data", "password");
        var verify = KeyringCredentialStore.PropertiesFor("/data", "verify");

        Assert.NotEqual(
            (password.KeyringAttribute1, password.KeyringAttribute2),
            (verify.KeyringAttribute1, verify.KeyringAttribute2));
        Assert.NotEqual(password.MacKeyChainAccountName, verify.MacKeyChainAccountName);
        Assert.StartsWith("/data", password.CacheFilePath, StringComparison.Ordinal);
    }
}
