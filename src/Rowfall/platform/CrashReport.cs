using System.Globalization;
using System.Text;

namespace Rowfall.Platform;

/// <summary>
/// What a crash leaves behind: a text file beside the log (<c>crash-UTC-time.txt</c> in the data directory) with the
/// version, the system, the graphics, the error with its stack and the log's last lines, for a player to send in.
/// </summary>
public static class CrashReport
{
    /// <summary>The process's exit code after an error nobody handled.</summary>
    public const int ExitCode = 70;

    /// <summary>Writes the report and returns its path, or null when it cannot be written (the error still goes to
    /// standard error).</summary>
    public static string? Write(string directory, Exception error, GameLog? log, string? graphics, DateTime utcNow)
    {
        ArgumentNullException.ThrowIfNull(error);
        var text = new StringBuilder();
        text.AppendLine(CultureInfo.InvariantCulture, $"{BuildInfo.VersionLine} crashed at {utcNow:yyyy-MM-dd HH:mm:ss} UTC");
        text.AppendLine(CultureInfo.InvariantCulture, $"system: {BuildInfo.Platform}");
        text.AppendLine(CultureInfo.InvariantCulture, $"graphics: {graphics ?? "not started"}");
        text.AppendLine();
        text.AppendLine(error.ToString());
        if (log != null)
        {
            text.AppendLine();
            text.AppendLine("last log lines:");
            foreach (var (level, line) in log.Recent.TakeLast(40))
                text.AppendLine(CultureInfo.InvariantCulture, $"  {level}: {line}");
        }
        try
        {
            Directory.CreateDirectory(directory);
            var path = Path.Combine(directory, $"crash-{utcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture)}.txt");
            File.WriteAllText(path, text.ToString());
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
