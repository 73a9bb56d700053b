using Korvane.Client.Platform;
using Korvane.Client.Tests.Fakes;
using Microsoft.Extensions.Logging;

namespace Korvane.Client.Tests.Platform;

public sealed class CredentialStoresTests : IDisposable
{
    private readonly TempDirectory _dir = new();

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void AWorkingKeyringIsUsedWithoutAWarning()
    {
        var keyring = new MemoryCredentialStore();
        var log = new RecordingLogger();

        Assert.Same(keyring, CredentialStores.Open(_dir.Path, log, () => keyring));
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void WithoutAKeyringTheOwnerOnlyFileIsUsedWithOneWarning()
    {
        var log = new RecordingLogger();

        var store = CredentialStores.Open(
            _dir.Path, log, () => throw new DllNotFoundException("libsecret-1.so.0"));
        store.Write("password", "s3cret");

        var file = Assert.IsType<FileCredentialStore>(store);
        var line = Assert.Single(log.Lines);
        Assert.Equal(LogLevel.Warning, line.Level);
        Assert.Contains("not encrypted", line.Message, StringComparison.Ordinal);
        Assert.Contains(file.Folder, line.Message, StringComparison.Ordinal);
        Assert.DoesNotContain("s3cret", line.Message, StringComparison.Ordinal);
    }
}
