using Korvane.Client.Platform;

namespace Korvane.Client.Tests.Platform;

public sealed class DeviceIdTests : IDisposable
{
    private readonly TempDirectory _dir = new();

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void TheIdIsMadeOnceAndStaysTheSame()
    {
        var first = DeviceId.LoadOrCreate(_dir.Path);

        Assert.Matches("^[0-9a-f]{32}$", first);
        Assert.Equal(first, DeviceId.LoadOrCreate(_dir.Path));
        Assert.True(File.Exists(_dir.File(DeviceId.FileName)));
    }

    [Fact]
    public void EveryDataDirectoryIsItsOwnDevice()
    {
        using var other = new TempDirectory();

        Assert.NotEqual(DeviceId.LoadOrCreate(_dir.Path), DeviceId.LoadOrCreate(other.Path));
    }

    [Fact]
    public void LoggingOutLeavesTheIdAlone()
    {
        var id = DeviceId.LoadOrCreate(_dir.Path);
        using (var store = new SqliteKeyValueStore(_dir.File(SqliteKeyValueStore.FileName)))
        {
            var storage = new LocalStorage(store, new MemoryCredentialStore());
            storage.saveUsers(new PlayerModel { ur_id = "7", userid = "bob", password = "pw" });
            storage.logOut();
        }

        Assert.Equal(id, DeviceId.LoadOrCreate(_dir.Path));
    }

    [Theory]
    [InlineData("")]
    [InlineData("not an id")]
    [InlineData("0123456789ABCDEF0123456789ABCDEF")]
    public void ADamagedIdFileIsReplacedByANewId(string damaged)
    {
        File.WriteAllText(_dir.File(DeviceId.FileName), damaged);

        var id = DeviceId.LoadOrCreate(_dir.Path);

        Assert.Matches("^[0-9a-f]{32}$", id);
        Assert.Equal(id, DeviceId.LoadOrCreate(_dir.Path));
        Assert.Single(Directory.GetFiles(_dir.Path));
    }
}
