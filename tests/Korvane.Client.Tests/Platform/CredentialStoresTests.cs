using Korvane.Client.Platform;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Time.Testing;

namespace Korvane.Client.Tests.Platform;

public sealed class CredentialStoresTests : IDisposable
{
    private readonly TempDirectory _dir = new();
    private readonly FakeTimeProvider _time = new();
    private readonly ManualResetEventSlim _released = new();

    public void Dispose()
    {
        _released.Set();
        _released.Dispose();
        _dir.Dispose();
    }

    [Fact]
    public async Task AWorkingKeyringIsUsedWithoutAWarning()
    {
        var keyring = new MemoryCredentialStore();
        var log = new LogRecorder();

        Assert.Same(keyring, await CredentialStores.OpenAsync(_dir.Path, log, () => keyring, TimeSpan.FromSeconds(3), _time));
        Assert.Empty(log.Entries);
    }

    [Theory]
    [InlineData("no library", "libsecret-1.so.0")]
    [InlineData("locked", "the keyring is locked, and unlocking it would ask for a password")]
    [InlineData("hangs", "the keyring did not answer within 3 s")]
    public async Task WithoutAKeyringThatAnswersTheOwnerOnlyFileIsUsedWithOneWarningSayingWhy(string keyring, string reason)
    {
        var log = new LogRecorder();

        var opening = CredentialStores.OpenAsync(_dir.Path, log, () => keyring switch
        {
            "no library" => throw new DllNotFoundException("libsecret-1.so.0"),
            "locked" => throw new InvalidOperationException("the keyring is locked, and unlocking it would ask for a password"),
            _ => Hang(),
        }, TimeSpan.FromSeconds(3), _time);
        if (keyring == "hangs")
        {
            _time.Advance(TimeSpan.FromSeconds(3));
        }

        var store = await opening;
        store.Write("password", "s3cret");

        var file = Assert.IsType<FileCredentialStore>(store);
        var line = Assert.Single(log.Entries);
        Assert.Equal(LogLevel.Warning, line.Level);
        Assert.Contains("(" + reason + ")", line.Message, StringComparison.Ordinal);
        Assert.Contains("not encrypted", line.Message, StringComparison.Ordinal);
        Assert.Contains(file.Folder, line.Message, StringComparison.Ordinal);
        Assert.DoesNotContain("s3cret", line.Message, StringComparison.Ordinal);
    }

    private MemoryCredentialStore Hang()
    {
        _released.Wait();
        throw new InvalidOperationException("released at the end of the test");
    }
}
