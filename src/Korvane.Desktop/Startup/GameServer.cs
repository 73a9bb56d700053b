using System.Net.Sockets;
using System.Security.Cryptography.X509Certificates;
using Korvane.Client.Platform;
using Korvane.Server;
using Microsoft.Extensions.Logging;

namespace Korvane.Desktop.Startup;

/// <summary>
/// The server this run plays against and how its certificate is checked: the one chosen at start-up (normal TLS,
/// or a pinned certificate file), or this machine's, where the reference server starts in-process when nothing
/// answers, its own certificate pinned. Disposing stops an embedded server as the server stops for maintenance.
/// </summary>
internal sealed class GameServer : IAsyncDisposable
{
    public const string EmbeddedFolderName = "server";

    /// <summary>
    /// How long the quit lets a draw whose betting has closed run on to its result; past it the draw is voided and its
    /// stakes given back. The window has closed by then, and the process (and its ports) should not linger unseen.
    /// </summary>
    internal static readonly TimeSpan QuitDrawPatience = TimeSpan.FromSeconds(2);

    /// <summary>How long the whole quit may take, the draw's patience included; past it the endpoints drop their connections.</summary>
    private static readonly TimeSpan QuitTimeout = TimeSpan.FromSeconds(7);

    private static readonly TimeSpan ProbeTimeout = TimeSpan.FromSeconds(2);

    private readonly ILogger _logger;

    private GameServer(ServerEndpoint endpoint, CertificatePin pin, KorvaneServerHost? embedded, ILogger logger)
    {
        Endpoint = endpoint;
        Pin = pin;
        Embedded = embedded;
        _logger = logger;
    }

    public ServerEndpoint Endpoint { get; }

    /// <summary>The certificate check for HTTP and Socket.IO alike.</summary>
    public CertificatePin Pin { get; }

    /// <summary>The in-process server, when this run started one.</summary>
    public KorvaneServerHost? Embedded { get; }

    public static async Task<GameServer> ConnectAsync(StartupOptions options, string dataDirectory, ILoggerFactory loggers, CancellationToken cancellationToken = default)
    {
        var logger = loggers.CreateLogger<GameServer>();
        var endpoint = options.Endpoint;
        var pin = options.TrustedCertificate is { } file ? PinFile(endpoint.Host, file, logger) : CertificatePin.None;

        if (options.Server is not null || await AnswersAsync(endpoint, cancellationToken).ConfigureAwait(false))
        {
            if (options.Server is null && options.TrustedCertificate is null)
            {
                // Something answers on this machine's default port: most likely an earlier window's embedded server
                // with this same data dir; its certificate is then ours to trust.
                var own = Path.Combine(dataDirectory, EmbeddedFolderName, "cert.pem");
                if (File.Exists(own))
                {
                    pin = PinFile(endpoint.Host, own, logger);
                }
                else
                {
                    logger.LogWarning(
                        "A server already answers at {Authority}, checked the normal TLS way. If it is another window's embedded server, start this one with --trust-cert <that window's data dir>/server/cert.pem.",
                        endpoint.Authority);
                }
            }

            logger.LogInformation("Server: {Authority} (real-time channel on port {SocketPort})", endpoint.Authority, ServerEndpoint.SocketPort);
            return new GameServer(endpoint, pin, null, logger);
        }

        logger.LogInformation("Nothing answers at {Authority}: starting the embedded server.", endpoint.Authority);
        return await StartEmbeddedAsync(endpoint, ServerEndpoint.SocketPort, dataDirectory, loggers, cancellationToken).ConfigureAwait(false);
    }

    /// <summary>Starts the reference server in-process on the endpoint's web port and <paramref name="socketPort"/>, its certificate pinned.</summary>
    internal static async Task<GameServer> StartEmbeddedAsync(ServerEndpoint endpoint, int socketPort, string dataDirectory, ILoggerFactory loggers, CancellationToken cancellationToken = default)
    {
        var logger = loggers.CreateLogger<GameServer>();
        var host = new KorvaneServerHost(
            new KorvaneServerOptions
            {
                DataDir = Path.Combine(dataDirectory, EmbeddedFolderName),
                WebPort = endpoint.WebPort,
                SocketPort = socketPort,
            },
            loggers);
        try
        {
            await host.StartAsync(cancellationToken).ConfigureAwait(false);
        }
        catch
        {
            await host.DisposeAsync().ConfigureAwait(false);
            throw;
        }

        logger.LogInformation("Embedded server started; its certificate is pinned ({Path}).", host.CertificatePath);
        return new GameServer(endpoint, CertificatePin.For(endpoint.Host, host.CertificateSha256), host, logger);
    }

    public async ValueTask DisposeAsync()
    {
        if (Embedded is null)
        {
            return;
        }

        // The stop of SIGTERM, held short: no bets are taken, the open draw is voided and refunded (or settled, if it
        // ends within QuitDrawPatience), then the endpoints stop and disposing closes the books.
        using var timeout = new CancellationTokenSource(QuitTimeout);
        await Embedded.StopForMaintenanceAsync(QuitDrawPatience, timeout.Token).ConfigureAwait(false);
        await Embedded.DisposeAsync().ConfigureAwait(false);
        _logger.LogInformation("Embedded server stopped.");
    }

    /// <summary>Whether anything accepts a connection at the endpoint's web port within a short time.</summary>
    internal static async Task<bool> AnswersAsync(ServerEndpoint endpoint, CancellationToken cancellationToken)
    {
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        timeout.CancelAfter(ProbeTimeout);
        using var client = new TcpClient();
        try
        {
            await client.ConnectAsync(endpoint.Host, endpoint.WebPort, timeout.Token).ConfigureAwait(false);
            return true;
        }
        catch (Exception e) when (e is SocketException or OperationCanceledException && !cancellationToken.IsCancellationRequested)
        {
            return false;
        }
    }

    private static CertificatePin PinFile(string host, string file, ILogger logger)
    {
        using var certificate = X509CertificateLoader.LoadCertificateFromFile(file);
        logger.LogInformation("Pinning the certificate {Subject} from {File} for {Host}.", certificate.Subject, file, host);
        return CertificatePin.For(host, certificate);
    }
}
