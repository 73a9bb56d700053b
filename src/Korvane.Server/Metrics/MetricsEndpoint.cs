using System.Net;
using OpenTelemetry.Metrics;

namespace Korvane.Server.Metrics;

/// <summary>
/// <c>/metrics</c> in the Prometheus text form on a port of its own, plain HTTP: the server's own meter
/// (<see cref="ServerMetrics"/>), .NET's runtime meters and ASP.NET Core's (Kestrel's connections, the hosting's
/// request durations) of every endpoint in the process. It listens on loopback unless told an address: what it shows
/// is for the operator's collector, not for players. Made only when a metrics port is set, so the meters have no
/// listener otherwise and record nothing.
/// </summary>
internal static class MetricsEndpoint
{
    public const string Path = "/metrics";

    public static WebApplication Build(string bind, int port, ILoggerFactory loggers)
    {
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions { ApplicationName = typeof(MetricsEndpoint).Assembly.GetName().Name });
        builder.Services.AddSingleton(loggers);
        builder.Services.AddLogging();
        builder.WebHost.UseKestrelCore().ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            kestrel.Listen(AddressOf(bind), port);
        });
        builder.Services.AddOpenTelemetry().WithMetrics(metrics => metrics
            .AddMeter(ServerMetrics.MeterName)
            .AddRuntimeInstrumentation()
            .AddAspNetCoreInstrumentation()
            .AddPrometheusExporter());

        var app = builder.Build();
        app.UseOpenTelemetryPrometheusScrapingEndpoint(Path);
        app.Run(context =>
        {
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            return Task.CompletedTask;
        });
        return app;
    }

    private static IPAddress AddressOf(string bind) =>
        bind.Equals("localhost", StringComparison.OrdinalIgnoreCase) ? IPAddress.Loopback
        : IPAddress.TryParse(bind, out var address) ? address
        : throw new ArgumentException($"The metrics bind must be \"localhost\" or an IP address, not \"{bind}\".");
}
