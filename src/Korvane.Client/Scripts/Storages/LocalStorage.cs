using Korvane.Engine;
using Korvane.Engine.Platform;

namespace Korvane.Client;

/// <summary>
/// The signed-in user, the connection-loss note and a few flags, straight over the persistent store: nothing
/// is kept in memory, so every instance sees the same data at once. The password goes only to the credential
/// store, never to the plain store.
/// </summary>
public sealed class LocalStorage
{
    private const string PasswordKey = "password";
    private const string SignOutKey = "signout";

    // The user's entries are PlayerModel's fields, in declared order, each under the field's name.
    private static readonly IReadOnlyList<RecordField> UserFields = RecordShape.Of(typeof(PlayerModel)).Fields;

    private readonly IKeyValueStore _store;
    private readonly ICredentialStore _credentials;

    /// <summary>A wrapper over the stores of the host whose frame runs now (<see cref="EngineServices.Current"/>).</summary>
    public LocalStorage()
    {
        var services = EngineServices.Current
            ?? throw new InvalidOperationException("new LocalStorage() is made outside a host's frame; outside one, give it the stores.");
        (_store, _credentials) = (services.KeyValueStore, services.CredentialStore);
    }

    public LocalStorage(IKeyValueStore store, ICredentialStore credentials)
    {
        ArgumentNullException.ThrowIfNull(store);
        ArgumentNullException.ThrowIfNull(credentials);
        (_store, _credentials) = (store, credentials);
    }

    /// <summary>
    /// Writes the user's entries in order. The password goes to the credential store (an empty one keeps the
    /// kept one: a balance refresh that carries no password must not sign the player's password away) and a
    /// plain "password" entry from an earlier install is deleted.
    /// </summary>
    public void saveUsers(PlayerModel playerdata)
    {
        ArgumentNullException.ThrowIfNull(playerdata);
        foreach (var field in UserFields)
        {
            var value = (string?)field.Get(playerdata);
            if (field.Name != PasswordKey)
            {
                _store.SetString(field.Name, value ?? "");
                continue;
            }

            if (!string.IsNullOrEmpty(value))
            {
                _credentials.Write(PasswordKey, value);
            }

            if (_store.HasKey(PasswordKey))
            {
                // A plain password from an earlier install moves to the credential store when this save brings none.
                var plain = _store.GetString(PasswordKey);
                if (string.IsNullOrEmpty(value) && plain.Length > 0 && string.IsNullOrEmpty(_credentials.Read(PasswordKey)))
                {
                    _credentials.Write(PasswordKey, plain);
                }

                _store.DeleteKey(PasswordKey);
            }
        }
    }

    /// <summary>A new record of the stored user; absent entries read as "".</summary>
    public PlayerModel getUsers()
    {
        var user = new PlayerModel();
        foreach (var field in UserFields)
        {
            field.Set(user, _store.GetString(field.Name));
        }

        // A password an earlier install left in the plain store still counts until the next saveUsers.
        var kept = _credentials.Read(PasswordKey);
        if (!string.IsNullOrEmpty(kept))
        {
            user.password = kept;
        }

        return user;
    }

    public bool isLogged() => _store.GetString("ur_id") != "";

    /// <summary>Empties the store, every key alike, and deletes the kept password.</summary>
    public void logOut()
    {
        _store.DeleteAll();
        _credentials.Delete(PasswordKey);
    }

    /// <summary>Deletes the kept password and leaves the user's other entries, so the form comes up with the user id alone.</summary>
    public void forgetPassword() => _credentials.Delete(PasswordKey);

    public void saveNetMessage(string net) => _store.SetString("net", net);

    public bool getNetMessage() => IsOn("net");

    /// <summary>Leaves the reason of a sign-out for the login screen (a <see cref="SignOutReason"/> code).</summary>
    public void saveSignOutReason(string reason) => _store.SetString(SignOutKey, reason);

    /// <summary>The reason left for the login screen, "" when none; it is taken, so it shows once.</summary>
    public string takeSignOutReason()
    {
        var reason = _store.GetString(SignOutKey);
        _store.DeleteKey(SignOutKey);
        return reason;
    }

    public void saveMusic(string music) => _store.SetString("music", music);

    public bool getMusic() => IsOn("music");

    public void saveSound(string sound) => _store.SetString("sound", sound);

    public bool getSound() => IsOn("sound");

    public void saveEndDate(string dates) => _store.SetString("endDateBonus", dates);

    public string getEndDate() => _store.GetString("endDateBonus");

    public void setProfilePic(int picPos) => _store.SetInt("profilepic", picPos);

    public int getProfilePic() => _store.GetInt("profilepic");

    // Off when absent, empty or exactly "no"; any other text is on.
    private bool IsOn(string key) => _store.GetString(key) is not ("" or "no");
}
