using System.Runtime.Versioning;
using Korvane.Client.Platform;

namespace Korvane.Client.Tests.Platform;

public sealed class FileCredentialStoreTests : IDisposable
{
    private const UnixFileMode OwnerOnlyFolder = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    private const UnixFileMode OwnerOnlyFile = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    private readonly TempDirectory _dir = new();

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void SecretsAreKeptAcrossInstancesUntilDeleted()
    {
        new FileCredentialStore(_dir.Path).Write("password", "pässwörd 😀");

        var again = new FileCredentialStore(_dir.Path);
        Assert.Equal("pässwörd 😀", again.Read("password"));

        again.Write("password", "second");
        Assert.Equal("second", again.Read("password"));

        again.Delete("password");
        Assert.Null(again.Read("password"));
        again.Delete("password");
    }

    [Fact]
    public void NothingKeptReadsAsNull() => Assert.Null(new FileCredentialStore(_dir.Path).Read("password"));

    [UnixFact]
    [UnsupportedOSPlatform("windows")]
    public void FolderAndFileAreOwnerOnly()
    {
        var store = new FileCredentialStore(_dir.Path);

        store.Write("password", "s3cret");

        Assert.Equal(OwnerOnlyFolder, File.GetUnixFileMode(store.Folder));
        Assert.Equal(OwnerOnlyFile, File.GetUnixFileMode(Path.Combine(store.Folder, "password")));
        Assert.Equal(["password"], Directory.GetFiles(store.Folder).Select(Path.GetFileName));
    }

    [UnixFact]
    [UnsupportedOSPlatform("windows")]
    public void AWiderFolderAndFileFromEarlierAreNarrowed()
    {
        var store = new FileCredentialStore(_dir.Path);
        Directory.CreateDirectory(store.Folder);
        File.SetUnixFileMode(store.Folder, OwnerOnlyFolder | UnixFileMode.GroupRead | UnixFileMode.OtherRead | UnixFileMode.OtherExecute);
        var file = Path.Combine(store.Folder, "password");
        File.WriteAllText(file, "old");
        File.SetUnixFileMode(file, OwnerOnlyFile | UnixFileMode.GroupRead | UnixFileMode.OtherRead);

        store.Write("password", "new");

        Assert.Equal(OwnerOnlyFolder, File.GetUnixFileMode(store.Folder));
        Assert.Equal(OwnerOnlyFile, File.GetUnixFileMode(file));
        Assert.Equal("new", store.Read("password"));
    }

    [Theory]
    [InlineData("")]
    [InlineData("../password")]
    [InlineData("a/b")]
    [InlineData("..")]
    [InlineData("pass word")]
    public void KeysThatAreNotPlainNamesAreRejected(string key)
    {
        var store = new FileCredentialStore(_dir.Path);

        Assert.ThrowsAny<ArgumentException>(() => store.Write(key, "x"));
        Assert.ThrowsAny<ArgumentException>(() => store.Read(key));
    }
}
