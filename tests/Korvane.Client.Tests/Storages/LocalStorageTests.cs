using System.Text;
using Korvane.Client.Platform;
using Korvane.Engine;
using Korvane.Engine.Platform;

namespace Korvane.Client.Tests.Storages;

/// <summary>LocalStorage over a real store file and the owner-only credential file, in a temp folder.</summary>
public sealed class LocalStorageTests : IDisposable
{
    private static readonly string[] UserKeys =
    [
        "ur_id", "sadmin_id", "agent_id", "admin_id", "stockage_id", "distributer_id", "name", "role", "userid",
        "password", "point", "comm_balance", "comm_per", "device_name", "regi_date", "regi_time", "regi_from",
        "user_status", "is_deleted", "is_blocked",
    ];

    private readonly TempDirectory _dir = new();
    private readonly FileCredentialStore _credentials;
    private SqliteKeyValueStore _store;

    public LocalStorageTests()
    {
        _store = new SqliteKeyValueStore(StorePath);
        _credentials = new FileCredentialStore(_dir.Path);
    }

    private string StorePath => _dir.File(SqliteKeyValueStore.FileName);

    public void Dispose()
    {
        _store.Dispose();
        _dir.Dispose();
    }

    [Fact]
    public void AFreshInstallIsSignedOutWithEverythingEmpty()
    {
        var storage = Storage();

        Assert.False(storage.isLogged());
        Assert.All(Fields(storage.getUsers()), value => Assert.Equal("", value));
        Assert.Equal(20, Fields(storage.getUsers()).Count);
        Assert.False(storage.getNetMessage());
        Assert.False(storage.getMusic());
        Assert.False(storage.getSound());
        Assert.Equal("", storage.getEndDate());
        Assert.Equal(0, storage.getProfilePic());
    }

    [Theory]
    [InlineData("7", "bob", true)]
    [InlineData("", "bob", false)]
    [InlineData(" ", "", true)]
    public void SignedInMeansAStoredUrIdThatIsNotEmpty(string urId, string userid, bool expected)
    {
        Storage().saveUsers(new PlayerModel { ur_id = urId, userid = userid });

        Assert.Equal(expected, new LocalStorage(_store, _credentials).isLogged());
    }

    [Theory]
    [InlineData(null, false)]
    [InlineData("", false)]
    [InlineData("no", false)]
    [InlineData("No", true)]
    [InlineData("NO", true)]
    [InlineData(" no", true)]
    [InlineData("yes", true)]
    [InlineData("false", true)]
    public void OnOffFlagsAreOffOnlyWhenAbsentEmptyOrExactlyNo(string? saved, bool expected)
    {
        var storage = Storage();
        if (saved is not null)
        {
            storage.saveNetMessage(saved);
            storage.saveMusic(saved);
            storage.saveSound(saved);
        }

        Assert.Equal(expected, storage.getNetMessage());
        Assert.Equal(expected, storage.getMusic());
        Assert.Equal(expected, storage.getSound());
    }

    [Fact]
    public void ProfilePictureAndEndDateReadBack()
    {
        var storage = Storage();

        storage.setProfilePic(2);
        storage.saveEndDate("2026-12-31");

        Assert.Equal(2, Storage().getProfilePic());
        Assert.Equal("2026-12-31", Storage().getEndDate());
    }

    [Fact]
    public void TheSavedUserReadsBackFieldByFieldAfterAReopenOfTheFile()
    {
        var user = FullUser();
        Storage().saveUsers(user);

        Reopen();

        var read = Storage().getUsers();
        Assert.NotSame(user, read);
        Assert.Equal(RecordJson.Write(user), RecordJson.Write(read));
        Assert.True(Storage().isLogged());
    }

    [Fact]
    public void FieldsWithoutValueAreStoredAsEmptyText()
    {
        Storage().saveUsers(FullUser());

        Storage().saveUsers(new PlayerModel { ur_id = "8", password = "new" });

        var read = Storage().getUsers();
        Assert.Equal("8", read.ur_id);
        Assert.Equal("", read.userid);
        Assert.Equal("new", read.password);
    }

    [Fact]
    public void LogOutEmptiesEveryKeyAndTheKeptPassword()
    {
        var storage = Storage();
        storage.saveUsers(FullUser());
        storage.saveNetMessage("yes");
        storage.saveMusic("yes");
        storage.saveSound("yes");
        storage.saveEndDate("2026-12-31");
        storage.setProfilePic(3);

        Storage().logOut();

        foreach (var key in UserKeys.Concat(["net", "music", "sound", "endDateBonus", "profilepic"]))
        {
            Assert.False(_store.HasKey(key), key);
        }

        Assert.Null(_credentials.Read("password"));
        Assert.Equal("", Storage().getUsers().password);
        Assert.False(Storage().isLogged());
        Assert.False(Storage().getNetMessage());
    }

    [Fact]
    public void APlainPasswordFromAnEarlierInstallIsUsedAndGoneAfterTheNextSave()
    {
        // An earlier install kept the whole user in the plain store, password included.
        var user = FullUser();
        user.password = "legacy-Pw-1";
        foreach (var field in typeof(PlayerModel).GetFields())
        {
            _store.SetString(field.Name, (string)field.GetValue(user)!);
        }

        Assert.Equal("legacy-Pw-1", Storage().getUsers().password);

        Storage().saveUsers(user);

        Assert.False(_store.HasKey("password"));
        Assert.Equal("legacy-Pw-1", _credentials.Read("password"));
        Assert.Equal("legacy-Pw-1", Storage().getUsers().password);
        Reopen();
        Assert.DoesNotContain("legacy-Pw-1", StoreFileText(), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void APlainPasswordFromAnEarlierInstallMovesToTheCredentialStoreOnASaveWithoutPassword(string? password)
    {
        _store.SetString("ur_id", "7");
        _store.SetString("password", "legacy-Pw-2");

        // A balance refresh: the service's record leaves the password out.
        Storage().saveUsers(new PlayerModel { ur_id = "7", userid = "bob", point = "900", password = password });

        Assert.False(_store.HasKey("password"));
        Assert.Equal("legacy-Pw-2", _credentials.Read("password"));
        Assert.Equal("legacy-Pw-2", Storage().getUsers().password);
        Reopen();
        Assert.DoesNotContain("legacy-Pw-2", StoreFileText(), StringComparison.Ordinal);
    }

    [Fact]
    public void APlainPasswordFromAnEarlierInstallDoesNotReplaceAKeptOne()
    {
        Storage().saveUsers(FullUser());
        _store.SetString("password", "stale");

        Storage().saveUsers(new PlayerModel { ur_id = "7", userid = "bob" });

        Assert.False(_store.HasKey("password"));
        Assert.Equal("s3cret-Pässwort", Storage().getUsers().password);
    }

    [Fact]
    public void ThePasswordNeverReachesTheStoreFile()
    {
        var user = FullUser();
        Storage().saveUsers(user);

        Assert.DoesNotContain(user.password!, StoreFileText(), StringComparison.Ordinal);
        Reopen();
        Assert.DoesNotContain(user.password!, StoreFileText(), StringComparison.Ordinal);
        Assert.Contains(user.userid!, StoreFileText(), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void ASaveWithoutPasswordKeepsTheKeptOne(string? password)
    {
        Storage().saveUsers(FullUser());

        Storage().saveUsers(new PlayerModel { ur_id = "7", userid = "bob", point = "900", password = password });

        Assert.Equal("s3cret-Pässwort", Storage().getUsers().password);
        Assert.Equal("900", Storage().getUsers().point);
    }

    /// <summary>Every point at which a save can stop: after none up to all but the last of the 19 plain entries.</summary>
    public static TheoryData<int> WritesBeforeTheFailure => [.. Enumerable.Range(0, UserKeys.Length - 1)];

    [Theory]
    [MemberData(nameof(WritesBeforeTheFailure))]
    public void ASaveTheStoreCutsShortRaisesWithTheEntriesBeforeTheCutNewAndTheRestAsTheyWere(int writes)
    {
        var memory = new MemoryKeyValueStore();
        var credentials = new MemoryCredentialStore();
        var before = FullUser();
        new LocalStorage(memory, credentials).saveUsers(before);
        new LocalStorage(memory, credentials).saveNetMessage("yes");
        var after = FullUser();
        foreach (var field in typeof(PlayerModel).GetFields())
        {
            field.SetValue(after, field.GetValue(before) + "-new");
        }

        var storage = new LocalStorage(new StoreFailingAfter(memory, writes), credentials);

        Assert.Throws<IOException>(() => storage.saveUsers(after));
        Assert.Throws<IOException>(() => storage.saveNetMessage("no"));

        // The entries go in the record's order; the password goes to the credential store once the entries before it are in.
        var plainKeys = UserKeys.Where(key => key != "password").ToList();
        var read = storage.getUsers();
        foreach (var key in UserKeys)
        {
            var written = key == "password" ? writes >= Array.IndexOf(UserKeys, "password") : plainKeys.IndexOf(key) < writes;
            var field = typeof(PlayerModel).GetField(key)!;
            Assert.Equal(field.GetValue(written ? after : before), field.GetValue(read));
        }

        Assert.True(storage.getNetMessage());
    }

    [Fact]
    public void InstancesMadeWithoutArgumentsUseTheStoresOfTheHostWhoseCodeRuns()
    {
        var mine = Host(_store, _credentials);
        var other = Host(new MemoryKeyValueStore(), new MemoryCredentialStore());

        mine.InHost(() => new LocalStorage().saveUsers(FullUser()));

        Assert.True(mine.InHost(() => new LocalStorage().isLogged()));
        Assert.False(other.InHost(() => new LocalStorage().isLogged()));
        Assert.Equal("bob", Storage().getUsers().userid);
        Assert.Throws<InvalidOperationException>(() => new LocalStorage());
    }

    private static HeadlessHost Host(IKeyValueStore store, ICredentialStore credentials)
    {
        var services = new EngineServices { KeyValueStore = store, CredentialStore = credentials };
        var host = new HeadlessHost(services, new ScreenRegistry().Add("Empty", () => new ScreenObject("Empty")));
        host.Start("Empty");
        return host;
    }

    private static PlayerModel FullUser()
    {
        var user = new PlayerModel();
        foreach (var field in typeof(PlayerModel).GetFields())
        {
            field.SetValue(user, field.Name + "-välue-" + field.Name.Length);
        }

        user.ur_id = "7";
        user.userid = "bob";
        user.password = "s3cret-Pässwort";
        user.point = "1500";
        return user;
    }

    private static List<string?> Fields(PlayerModel user) =>
        [.. typeof(PlayerModel).GetFields().Select(f => (string?)f.GetValue(user))];

    private LocalStorage Storage() => new(_store, _credentials);

    private void Reopen()
    {
        _store.Dispose();
        _store = new SqliteKeyValueStore(StorePath);
    }

    // The store's bytes as they lie on disk now, the write-ahead log included.
    private string StoreFileText()
    {
        var bytes = new List<byte>();
        foreach (var file in Directory.GetFiles(_dir.Path, SqliteKeyValueStore.FileName + "*"))
        {
            using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            using var copy = new MemoryStream();
            stream.CopyTo(copy);
            bytes.AddRange(copy.ToArray());
        }

        return Encoding.UTF8.GetString([.. bytes]);
    }

    /// <summary>A store that takes a given number of writes and refuses every one after them, as a disk that fills up.</summary>
    private sealed class StoreFailingAfter(MemoryKeyValueStore store, int writes) : IKeyValueStore
    {
        private int _left = writes;

        public bool HasKey(string key) => store.HasKey(key);

        public string GetString(string key) => store.GetString(key);

        public int GetInt(string key) => store.GetInt(key);

        public void SetString(string key, string value) => Write(() => store.SetString(key, value));

        public void SetInt(string key, int value) => Write(() => store.SetInt(key, value));

        public void DeleteKey(string key) => Write(() => store.DeleteKey(key));

        public void DeleteAll() => Write(store.DeleteAll);

        private void Write(Action write)
        {
            store.RefuseWrites = _left == 0;
            _left = Math.Max(0, _left - 1);
            write();
        }
    }
}
