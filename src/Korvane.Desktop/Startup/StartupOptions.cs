using System.CommandLine;

namespace Korvane.Desktop.Startup;

/// <summary>What the command line and the environment ask of one start of the app.</summary>
/// <param name="Server">The server chosen with --server or KORVANE_SERVER; null for the compiled-in default.</param>
/// <param name="TrustedCertificate">A certificate file to pin for the server instead of the normal TLS check.</param>
/// <param name="DataDirectory">The data dir chosen with --data-dir or KORVANE_DATA_DIR; null for the platform's.</param>
/// <param name="Record">A session file to record this session into (--record).</param>
/// <param name="Replay">A session file to replay on the headless host instead of playing (--replay).</param>
internal sealed record StartupOptions(ServerEndpoint? Server, string? TrustedCertificate, string? DataDirectory, string? Record = null, string? Replay = null)
{
    public const string ServerVariable = "KORVANE_SERVER";
    public const string DataDirectoryVariable = "KORVANE_DATA_DIR";

    public ServerEndpoint Endpoint => Server ?? ServerEndpoint.Default;

    /// <summary>The command line of the app; its action receives the options read from a valid command line.</summary>
    public static RootCommand CreateCommand(Func<string, string?> environment, Func<StartupOptions, int> run)
    {
        var server = new Option<string>("--server")
        {
            Description = $"Game server as HOST[:PORT] (web-service port, default {ServerEndpoint.DefaultWebPort}; "
                + $"real-time channel on port {ServerEndpoint.SocketPort}). Also {ServerVariable}. "
                + "Without it the app uses this machine and starts its own server when none answers.",
            HelpName = "HOST[:PORT]",
        };
        server.Validators.Add(result =>
        {
            if (!ServerEndpoint.TryParse(result.GetValueOrDefault<string?>(), out _, out var error))
            {
                result.AddError(error);
            }
        });

        var trustCert = new Option<FileInfo>("--trust-cert")
        {
            Description = "PEM or DER certificate to trust for the server by pinning (a self-signed server, e.g. "
                + "another window's <data dir>/server/cert.pem). Every other check stays as it is.",
            HelpName = "FILE",
        };
        trustCert.AcceptExistingOnly();

        var dataDir = new Option<DirectoryInfo>("--data-dir")
        {
            Description = $"Folder for the store, credentials, device id and logs. Also {DataDirectoryVariable}. "
                + "A second window with another data dir is a second device.",
            HelpName = "DIR",
        };

        var record = new Option<FileInfo>("--record")
        {
            Description = "Record this session into FILE (gzip when it ends with .gz): input, frame times, replies, events, "
                + "random numbers, the store's starting contents. Never the password: only its length.",
            HelpName = "FILE",
        };

        var replay = new Option<FileInfo>("--replay")
        {
            Description = "Replay a recorded session with no window and no network, checking frame by frame that the "
                + "game asks and shows the same. Exit 0 when identical, 1 at the first divergence.",
            HelpName = "FILE",
        };
        replay.AcceptExistingOnly();

        var command = new RootCommand("Korvane: the number-wheel game.") { server, trustCert, dataDir, record, replay };
        command.Validators.Add(result =>
        {
            if (result.GetResult(record) is not null && result.GetResult(replay) is not null)
            {
                result.AddError("--record and --replay cannot go together: a replay records nothing.");
            }
        });
        command.SetAction(parsed =>
        {
            var serverText = parsed.GetValue(server) ?? NonEmpty(environment(ServerVariable));
            ServerEndpoint? endpoint = null;
            if (serverText is not null && !ServerEndpoint.TryParse(serverText, out endpoint, out var error))
            {
                // Only the environment variable can get here: the option was validated while parsing.
                Console.Error.WriteLine($"{ServerVariable}: {error}");
                return 1;
            }

            var directory = parsed.GetValue(dataDir)?.FullName ?? NonEmpty(environment(DataDirectoryVariable));
            return run(new StartupOptions(
                endpoint, parsed.GetValue(trustCert)?.FullName, directory, parsed.GetValue(record)?.FullName, parsed.GetValue(replay)?.FullName));
        });
        return command;
    }

    private static string? NonEmpty(string? value) => string.IsNullOrWhiteSpace(value) ? null : value;
}
