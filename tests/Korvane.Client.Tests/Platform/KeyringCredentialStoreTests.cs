using Korvane.Client.Platform;

namespace Korvane.Client.Tests.Platform;

/// <summary>The store against a real keyring daemon on a session bus of its own.</summary>
public sealed class KeyringCredentialStoreTests
{
    [KeyringFact]
    public void A_keyring_that_would_ask_for_a_password_is_refused_at_once_and_an_unlocked_one_keeps_each_data_dirs_own_secret()
    {
        using var session = new KeyringSession();
        using var first = new TempDirectory();
        using var second = new TempDirectory();

        var refused = Assert.Throws<InvalidOperationException>(() => KeyringCredentialStore.Open(first.Path));
        Assert.Equal("the keyring has no default collection, and making one would ask for a password", refused.Message);

        session.Unlock();
        var one = KeyringCredentialStore.Open(first.Path);
        var two = KeyringCredentialStore.Open(second.Path);
        one.Write("password", "first-secret");
        two.Write("password", "second-secret");
        one.Write("other", "first-other");
        one.Delete("other");

        Assert.Equal(("first-secret", "second-secret"), (one.Read("password"), two.Read("password")));
        Assert.Equal("first-secret", KeyringCredentialStore.Open(first.Path).Read("password"));
        Assert.Null(one.Read("other"));
        Assert.DoesNotContain(
            Directory.EnumerateFiles(first.Path, "*", SearchOption.AllDirectories),
            file => File.ReadAllText(file).Contains("first-secret", StringComparison.Ordinal));
    }
}

/// <summary>A fact that needs a keyring daemon and a session bus it can start; skipped where they are not installed.</summary>
internal sealed class KeyringFactAttribute : FactAttribute
{
    public KeyringFactAttribute()
    {
        if (KeyringSession.Missing is { } missing)
        {
            Skip = missing;
        }
    }
}
