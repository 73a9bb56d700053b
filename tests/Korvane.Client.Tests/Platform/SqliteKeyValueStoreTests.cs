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

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void DeletedTextsLeaveTheFilesAtOnce(bool deleteAll)
    {
        using var store = new SqliteKeyValueStore(StorePath);
        store.SetString("password", "plain-Secret-41");
        store.SetString("userid", "bob");
        Assert.Contains("plain-Secret-41", FilesText(), StringComparison.Ordinal);

        if (deleteAll)
        {
            store.DeleteAll();
        }
        else
        {
            store.DeleteKey("password");
        }

        Assert.DoesNotContain("plain-Secret-41", FilesText(), StringComparison.Ordinal);
        Assert.Equal(deleteAll ? "" : "bob", store.GetString("userid"));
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
    public void WhatAKilledProcessLeavesOnDiskOpensWithTheLastCommittedWrite()
    {
        using var store = new SqliteKeyValueStore(StorePath);
        store.SetString("net", "no");
        store.SetString("net", "yes");
        store.SetInt("profilepic", 3);

        // A second writer is mid-transaction, with its uncommitted pages already spilled into the write-ahead log.
        using var writer = new SqliteConnection($"Data Source={StorePath};Pooling=False");
        writer.Open();
        using var command = writer.CreateCommand();
        command.CommandText = "PRAGMA cache_size=1; BEGIN IMMEDIATE;";
        command.ExecuteNonQuery();
        command.CommandText = "UPDATE entries SET value = 'half' WHERE key = 'net'";
        command.ExecuteNonQuery();
        for (var i = 0; i < 200; i++)
        {
            command.CommandText = $"INSERT INTO entries (key, kind, value) VALUES ('filler{i}', 'text', '{new string('x', 2000)}')";
            command.ExecuteNonQuery();
        }

        // kill -9 now would leave the files exactly as they are: copy them while both connections hold them.
        using var crashed = new TempDirectory();
        foreach (var file in Directory.GetFiles(_dir.Path, SqliteKeyValueStore.FileName + "*"))
        {
            if (!file.EndsWith("-shm", StringComparison.Ordinal))
            {
                using var from = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
                using var to = File.Create(crashed.File(Path.GetFileName(file)));
                from.CopyTo(to);
            }
        }

        Assert.True(new FileInfo(StorePath + "-wal").Length > 200 * 2000, "the open transaction should have spilled into the log");
        using (var reopened = new SqliteKeyValueStore(crashed.File(SqliteKeyValueStore.FileName)))
        {
            Assert.Equal("yes", reopened.GetString("net"));
            Assert.Equal(3, reopened.GetInt("profilepic"));
            Assert.False(reopened.HasKey("filler0"));
        }

        using var check = new SqliteConnection($"Data Source={crashed.File(SqliteKeyValueStore.FileName)};Pooling=False");
        check.Open();
        using var integrity = check.CreateCommand();
        integrity.CommandText = "PRAGMA integrity_check";
        Assert.Equal("ok", integrity.ExecuteScalar());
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

    // The store's bytes as they lie on disk now, the write-ahead log included.
    private string FilesText()
    {
        var text = new System.Text.StringBuilder();
        foreach (var file in Directory.GetFiles(_dir.Path, SqliteKeyValueStore.FileName + "*"))
        {
            using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            using var reader = new StreamReader(stream, System.Text.Encoding.Latin1);
            text.Append(reader.ReadToEnd());
        }

        return text.ToString();
    }
}
