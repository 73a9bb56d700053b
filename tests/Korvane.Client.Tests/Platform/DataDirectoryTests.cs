using Korvane.Client.Platform;

namespace Korvane.Client.Tests.Platform;

public sealed class DataDirectoryTests : IDisposable
{
    private readonly TempDirectory _dir = new();

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void AGivenFolderIsMadeAndReturnedInFull()
    {
        var wanted = Path.Combine(_dir.Path, "two", "levels");

        Assert.Equal(wanted, DataDirectory.Resolve(wanted));
        Assert.True(Directory.Exists(wanted));
    }

    [Fact]
    public void TheEnvironmentVariableMovesTheFolderWhenNoneIsGiven()
    {
        var wanted = Path.Combine(_dir.Path, "from-env");
        var before = Environment.GetEnvironmentVariable(DataDirectory.EnvironmentVariable);
        Environment.SetEnvironmentVariable(DataDirectory.EnvironmentVariable, wanted);
        try
        {
            Assert.Equal(wanted, DataDirectory.Resolve());
            Assert.Equal(wanted, DataDirectory.Resolve(""));
            Assert.True(Directory.Exists(wanted));

            var given = Path.Combine(_dir.Path, "given");
            Assert.Equal(given, DataDirectory.Resolve(given));
        }
        finally
        {
            Environment.SetEnvironmentVariable(DataDirectory.EnvironmentVariable, before);
        }
    }
}
