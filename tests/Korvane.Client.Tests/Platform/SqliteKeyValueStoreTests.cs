using Korvane.Client.Platform;
using Microsoft.Data.Sqlite;

namespace Korvane.Client.Tests.Platform;

public sealed class SqliteKeyValueStoreTests : IDisposable
{
    private readonly TempDirectory _dir = new();

    private string StorePath => _dir.File(SqliteKeyValueStore.FileName);

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void AbsentEntriesReadAsEmptyTextAndZero()
    {
        using var store = new SqliteKeyValueStore(StorePath);

        Assert.False(store.HasKey("net"));
        Assert.Equal("", store.GetString("net"));
        Assert.Equal(0, store.GetInt("profilepic"));
    }

    [Fact]
    public void EntriesSurviveAReopenOfTheFile()
    {
        using (var store = new SqliteKeyValueStore(StorePath))
        {
            store.SetString("userid", "Zoë \"the\" player");
            store.SetInt("profilepic", -7);
            store.SetInt("max", int.MaxValue);
            store.SetString("empty", "");
        }

        using var reopened = new SqliteKeyValueStore(StorePath);
        Assert.Equal("Zoë \"the\" player", reopened.GetString("userid"));
        Assert.Equal(-7, reopened.GetInt("profilepic"));
        Assert.Equal(int.MaxValue, reopened.GetInt("max"));
        Assert.True(reopened.HasKey("empty"));
        Assert.Equal("", reopened.GetString("empty"));
    }

    [Fact]
    public void AnEntryReadAsTheOtherKindReadsAsAbsentAndAWriteReplacesItsKind()
    {
        using var store = new SqliteKeyValueStore(StorePath);
        store.SetInt("k", 5);
        store.SetString("t", "5");

        Assert.Equal("", store.GetString("k"));
        Assert.Equal(0, store.GetInt("t"));

        store.SetString("k", "now text");
        Assert.Equal("now text", store.GetString("k"));
        Assert.Equal(0, store.GetInt("k"));
    }

    [Fact]
    public void KeysAndValuesAreStoredLiterally()
    {
        const string hostile = "x'); DROP TABLE entries; --";
        using var store = new SqliteKeyValueStore(StorePath);

        store.SetString(hostile, hostile);
        store.SetString("second", "kept");

        Assert.Equal(hostile, store.GetString(hostile));
        Assert.Equal("kept", store.GetString("second"));
    }

    [Fact]
    public void DeleteKeyRemovesOneEntryAndDeleteAllRemovesEvery()
    {
        using var store = new SqliteKeyValueStore(StorePath);
        store.SetString("a", "1");
        store.SetString("b", "2");
        store.SetInt("c", 3);

        store.DeleteKey("a");
        Assert.False(store.HasKey("a"));
        Assert.True(store.HasKey("b"));

        store.DeleteAll();
        Assert.False(store.HasKey("b"));
        Assert.False(store.HasKey("c"));
    }

    [Fact]
    public void AWriteIsCommittedWhenItReturns()
    {
        using var store = new SqliteKeyValueStore(StorePath);
        store.SetString("net", "yes");

        // Another process opening the file while the game still runs sees the write.
        using var other = new SqliteConnection($"Data Source={StorePath};Pooling=False");
        other.Open();
        using var command = other.CreateCommand();
        command.CommandText = "SELECT value FROM entries WHERE key = 'net'";
        Assert.Equal("yes", command.ExecuteScalar());
        command.CommandText = "PRAGMA journal_mode";
        Assert.Equal("wal", command.ExecuteScalar());
    }

    [Fact]
    public void AWriteTheFileRefusesThrows()
    {
        using var store = new SqliteKeyValueStore(StorePath, busyTimeoutSeconds: 1);
        store.SetString("before", "kept");
        using var other = new SqliteConnection($"Data Source={StorePath};Pooling=False");
        other.Open();
        using var hold = other.CreateCommand();
        hold.CommandText = "BEGIN EXCLUSIVE";
        hold.ExecuteNonQuery();

        Assert.Throws<SqliteException>(() => store.SetString("net", "yes"));
        Assert.Equal("kept", store.GetString("before"));
    }

    [Fact]
    public void ClosingLeavesOnlyTheStoreFile()
    {
        using (var store = new SqliteKeyValueStore(StorePath))
        {
            store.SetString("a", "1");
        }

        Assert.Equal([SqliteKeyValueStore.FileName], Directory.GetFiles(_dir.Path).Select(Path.GetFileName));
    }
}
