using System.Text;
using Korvane.Engine.Platform;

namespace Korvane.Client.Platform;

/// <summary>
/// The fallback where no keyring can be had: one file per key in a folder only this account may enter
/// (folder 0700, files 0600). Not encrypted; every write goes to a fresh owner-only temporary file that is
/// flushed to disk and then moved over the old one, so a crash leaves the old secret or the new, never half.
/// </summary>
public sealed class FileCredentialStore : ICredentialStore
{
    private const UnixFileMode OwnerFolder = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    private const UnixFileMode OwnerFile = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    public FileCredentialStore(string dataDirectory) => Folder = Path.Combine(dataDirectory, "credentials");

    /// <summary>The folder that holds the secrets.</summary>
    public string Folder { get; }

    public string? Read(string key)
    {
        var path = PathOf(key);
        if (!File.Exists(path))
        {
            return null;
        }

        var secret = File.ReadAllText(path, Encoding.UTF8);
        return secret.Length == 0 ? null : secret;
    }

    public void Write(string key, string secret)
    {
        ArgumentNullException.ThrowIfNull(secret);
        var path = PathOf(key);
        PrepareFolder();
        var temporary = path + "." + Guid.NewGuid().ToString("N") + ".tmp";
        try
        {
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
            if (!OperatingSystem.IsWindows())
            {
                options.UnixCreateMode = OwnerFile;
            }

            using (var stream = new FileStream(temporary, options))
            {
                stream.Write(Encoding.UTF8.GetBytes(secret));
                stream.Flush(flushToDisk: true);
            }

            if (!OperatingSystem.IsWindows())
            {
                File.SetUnixFileMode(temporary, OwnerFile);
            }

            File.Move(temporary, path, overwrite: true);
        }
        finally
        {
            File.Delete(temporary);
        }
    }

    public void Delete(string key) => File.Delete(PathOf(key));

    private string PathOf(string key) => Path.Combine(Folder, CredentialKey.Check(key));

    private void PrepareFolder()
    {
        if (OperatingSystem.IsWindows())
        {
            // The account's own application-data folder already keeps other users out.
            Directory.CreateDirectory(Folder);
            return;
        }

        Directory.CreateDirectory(Folder, OwnerFolder);
        // A folder made earlier (or by hand) with a wider mode is narrowed.
        File.SetUnixFileMode(Folder, OwnerFolder);
    }
}
