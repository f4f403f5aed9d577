namespace Rowfall.Highscores;

// The embedded server has no /metrics (the game sets no metrics address); OpenTelemetry is the standalone server's.
internal static class ServerTelemetry
{
    public const string MetricsPath = "/metrics";

    public static void Add(IServiceCollection services) =>
        throw new NotSupportedException("Metrics are served by the standalone highscore server (Rowfall.Highscores), not the game's embedded one");

    public static bool OnMetricsAddress(HttpContext context) => false;

    public static void UseEndpoint(IApplicationBuilder app) =>
        throw new NotSupportedException("Metrics are served by the standalone highscore server (Rowfall.Highscores)");
}
