namespace Korvane.Server;

/// <summary>
/// Settings of the server. Standalone, they come from appsettings.json, environment variables
/// (<c>Korvane__WebPort</c> ...) and the command line; in-process, the host's owner fills them.
/// </summary>
public sealed class KorvaneServerOptions
{
    public const int MinRedisSecretLength = 16;

    /// <summary>The <see cref="LogFormat"/> of one JSON object a line.</summary>
    public const string JsonLogFormat = "json";

    /// <summary>Where the database, the certificate and the key live; made if missing.</summary>
    public string DataDir { get; set; } = DefaultDataDir();

    /// <summary>"localhost" (loopback only, the default), or an IP address to listen on, e.g. "0.0.0.0".</summary>
    public string Bind { get; set; } = "localhost";

    /// <summary>Port of the web service; 0 takes any free port.</summary>
    public int WebPort { get; set; } = 8443;

    /// <summary>Port of the Socket.IO endpoint; 0 takes any free port.</summary>
    public int SocketPort { get; set; } = 3002;

    /// <summary>
    /// A PostgreSQL connection string: the books live there, shared by every instance that names the same
    /// database, and one of them at a time runs the draws. Empty: SQLite, <c>korvane.db</c> in the data dir.
    /// </summary>
    public string? Database { get; set; }

    /// <summary>
    /// A Redis configuration string (StackExchange.Redis): every instance that names the same Redis passes its
    /// broadcasts to the others' sockets. Empty: one instance, no backplane.
    /// </summary>
    public string? Redis { get; set; }

    /// <summary>
    /// The secret every instance on the Redis shares (at least <see cref="MinRedisSecretLength"/> characters): each
    /// broadcast carries a tag made with it, and one without a valid tag is dropped. Required with <see cref="Redis"/>.
    /// </summary>
    public string? RedisSecret { get; set; }

    /// <summary>Length of one draw; betting closes when 10 seconds are left.</summary>
    public int DrawSeconds { get; set; } = 60;

    /// <summary>How long a session lives without a call before its player must sign in again (e.g. "1.00:00:00").</summary>
    public TimeSpan SessionIdle { get; set; } = TimeSpan.FromDays(1);

    /// <summary>How long an operator's session on the operator's page lasts without a request.</summary>
    public TimeSpan OperatorSessionIdle { get; set; } = TimeSpan.FromMinutes(30);

    /// <summary>Largest accepted request body; the client's forms grow with every call of a screen.</summary>
    public long MaxRequestBodyBytes { get; set; } = 8 * 1024 * 1024;

    /// <summary>Port of the Prometheus scrape endpoint <c>/metrics</c>; none (the default) makes no endpoint and records no metrics.</summary>
    public int? MetricsPort { get; set; }

    /// <summary>Where the metrics endpoint listens: loopback (the default), or an IP address.</summary>
    public string MetricsBind { get; set; } = "127.0.0.1";

    /// <summary>How the standalone server writes its log to the console: "text" (one line each, the default) or "json" (JSON lines).</summary>
    public string LogFormat { get; set; } = "text";

    public DemoAccountOptions Demo { get; set; } = new();

    public CertificateOptions Certificate { get; set; } = new();

    public BonusOddsOptions Bonus { get; set; } = new();

    /// <summary>
    /// Makes the data dir a full path, taken from the current folder, once at start: the database, the certificate and
    /// the web host's content root then all name the same folder (the host would take a relative one from the app's).
    /// </summary>
    public void ResolveDataDir() => DataDir = Path.GetFullPath(DataDir);

    /// <summary>Checks the values a person may have mistyped; throws with a message naming the setting.</summary>
    public void Validate()
    {
        if (string.IsNullOrWhiteSpace(DataDir))
        {
            throw new ArgumentException("The data dir must not be empty.");
        }

        if (LogFormat is not ("text" or JsonLogFormat))
        {
            throw new ArgumentException($"The log format must be \"text\" or \"{JsonLogFormat}\", not \"{LogFormat}\".");
        }

        if (MetricsPort is { } metricsPort)
        {
            CheckPort(metricsPort, "metrics port");
        }

        CheckPort(WebPort, "web port");
        CheckPort(SocketPort, "socket port");
        if (WebPort != 0 && WebPort == SocketPort)
        {
            throw new ArgumentException("The web port and the socket port must differ.");
        }

        if (DrawSeconds < Game.GameRules.MinDrawSeconds || DrawSeconds > 24 * 3600)
        {
            throw new ArgumentException($"Draw seconds must be between {Game.GameRules.MinDrawSeconds} and 86400 (betting closes 10 s before the draw).");
        }

        if (SessionIdle < TimeSpan.FromSeconds(1))
        {
            throw new ArgumentException("The session idle time must be at least a second (e.g. 1.00:00:00 for a day).");
        }

        if (OperatorSessionIdle < TimeSpan.FromSeconds(1))
        {
            throw new ArgumentException("The operator session idle time must be at least a second (e.g. 00:30:00).");
        }

        if (MaxRequestBodyBytes < 1024)
        {
            throw new ArgumentException("The request body limit must be at least 1024 bytes.");
        }

        if (!string.IsNullOrEmpty(Redis) && (RedisSecret?.Length ?? 0) < MinRedisSecretLength)
        {
            throw new ArgumentException(
                $"With Korvane:Redis set, Korvane:RedisSecret (environment variable Korvane__RedisSecret) must be set too, the same on every instance: at least {MinRedisSecretLength} characters, e.g. from \"openssl rand -base64 32\".");
        }

        if (Demo.Points < 0)
        {
            throw new ArgumentException("The demo account's points must not be negative.");
        }

        if (Bonus.DoublePercent < 0 || Bonus.QuadruplePercent < 0 || Bonus.DoublePercent + Bonus.QuadruplePercent > 100)
        {
            throw new ArgumentException("Bonus percentages must be 0 or more and add up to at most 100.");
        }
    }

    private static void CheckPort(int port, string name)
    {
        if (port is < 0 or > 65535)
        {
            throw new ArgumentException($"The {name} must be between 0 and 65535.");
        }
    }

    private static string DefaultDataDir() => System.IO.Path.Combine(
        Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create),
        "Korvane",
        "server");
}

/// <summary>The account made at first start, so a fresh install can be played at once.</summary>
public sealed class DemoAccountOptions
{
    /// <summary>Off: no demo account is made.</summary>
    public bool Enabled { get; set; } = true;

    public string UserId { get; set; } = "demo";

    public string Password { get; set; } = "demo1234";

    public int Points { get; set; } = 10000;
}

/// <summary>A certificate of the operator's; without one a self-signed localhost certificate is made.</summary>
public sealed class CertificateOptions
{
    /// <summary>A PEM certificate file, or a PKCS#12 (.pfx/.p12) file.</summary>
    public string? Path { get; set; }

    /// <summary>The PEM private key file (for a PEM certificate without its key inside).</summary>
    public string? KeyPath { get; set; }

    /// <summary>The password of a PKCS#12 file or an encrypted PEM key.</summary>
    public string? Password { get; set; }
}

/// <summary>The chances of a draw's bonus, in percent; the rest of the draws have none.</summary>
public sealed class BonusOddsOptions
{
    /// <summary>Chance of the bonus "2".</summary>
    public int DoublePercent { get; set; } = 5;

    /// <summary>Chance of the bonus "4".</summary>
    public int QuadruplePercent { get; set; } = 2;
}
