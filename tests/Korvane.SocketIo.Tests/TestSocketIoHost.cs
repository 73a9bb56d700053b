using Korvane.SocketIo.ProtocolHost;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Korvane.SocketIo.Tests;

/// <summary>Kestrel on a free loopback port, plain HTTP, serving whatever the test maps (websockets from its connections, as the server does).</summary>
internal sealed class TestSocketIoHost : IAsyncDisposable
{
    private readonly WebApplication _app;

    private TestSocketIoHost(WebApplication app, Uri url)
    {
        _app = app;
        Url = url;
    }

    /// <summary>The base address, e.g. http://127.0.0.1:41234.</summary>
    public Uri Url { get; }

    /// <summary>The bare Engine.IO endpoint, when this is the protocol test host.</summary>
    public EngineIoServer? Engine { get; private set; }

    /// <summary>Waits until a long-poll of that session is held open by the server.</summary>
    public Task PollPendingAsync(string sid) => WaitUntilAsync(() => Engine!.HasPendingPoll(sid));

    /// <summary>Waits until the server is reading a POST body of that session.</summary>
    public Task PostPendingAsync(string sid) => WaitUntilAsync(() => Engine!.HasPendingPost(sid));

    private static async Task WaitUntilAsync(Func<bool> condition)
    {
        using var timeout = new CancellationTokenSource(Deadline.Generous);
        while (!condition())
        {
            await Task.Delay(5, timeout.Token);
        }
    }

    /// <summary>A log that keeps what the Socket.IO and Engine.IO classes logged, and nothing of the HTTP stack.</summary>
    public static LogRecorder EndpointLog() =>
        new(records: category => category.StartsWith("Korvane.SocketIo.", StringComparison.Ordinal));

    /// <summary>A Socket.IO server with these options, configured by the test; its log goes to <paramref name="logs"/>.</summary>
    public static Task<TestSocketIoHost> StartAsync(
        SocketIoOptions options, Action<SocketIoServer> configure, TimeProvider? time = null, LogRecorder? logs = null) =>
        StartAsync(
            app =>
            {
                var server = new SocketIoServer(options, app.Services.GetRequiredService<ILoggerFactory>(), time);
                configure(server);
                app.MapSocketIo(server);
            },
            logs);

    /// <summary>The protocol test host's two endpoints, on a port of the test's own.</summary>
    public static async Task<TestSocketIoHost> StartProtocolTestHostAsync(TimeProvider? time = null, LogRecorder? logs = null)
    {
        EngineIoServer? engine = null;
        var host = await StartAsync(
            app => engine = ProtocolTestHost.Configure(app, app.Services.GetRequiredService<ILoggerFactory>(), time ?? TimeProvider.System).Engine,
            logs);
        host.Engine = engine;
        return host;
    }

    public static async Task<TestSocketIoHost> StartAsync(Action<WebApplication> configure, LogRecorder? logs = null)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        builder.WebHost.UseEngineIoConnections();
        builder.Logging.ClearProviders();
        if (logs is not null)
        {
            builder.Logging.AddProvider(logs).SetMinimumLevel(LogLevel.Debug);
        }
        var app = builder.Build();
        configure(app);
        await app.StartAsync();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new TestSocketIoHost(app, new Uri(address));
    }

    public async ValueTask DisposeAsync()
    {
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(5));
        try
        {
            await _app.StopAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
            // Shutdown ran past its budget; the process ends the rest.
        }

        await _app.DisposeAsync();
    }
}
