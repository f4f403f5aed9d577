using Microsoft.AspNetCore.Connections.Features;
using OpenTelemetry.Metrics;

namespace Rowfall.Highscores;

/// <summary>
/// /metrics in the Prometheus text format, served only on the metrics addresses: ASP.NET Core's request counts
/// and durations (by route and status), Kestrel's connections, and the server's own <see cref="ServerMetrics"/>.
/// </summary>
internal static class ServerTelemetry
{
    public const string MetricsPath = "/metrics";

    public static void Add(IServiceCollection services) =>
        services.AddOpenTelemetry().WithMetrics(metrics => metrics
            .AddAspNetCoreInstrumentation()
            .AddMeter("Microsoft.AspNetCore.Server.Kestrel", "Microsoft.AspNetCore.RateLimiting", ServerMetrics.MeterName)
            .AddPrometheusExporter());

    public static bool OnMetricsAddress(HttpContext context) =>
        context.Features.Get<IConnectionItemsFeature>()?.Items.ContainsKey(ServerListeners.MetricsItem) == true;

    public static void UseEndpoint(IApplicationBuilder app) =>
        app.UseOpenTelemetryPrometheusScrapingEndpoint(context =>
            OnMetricsAddress(context) && context.Request.Path == MetricsPath);
}
