using Rowfall.Menus;
using Rowfall.Platform;
using Rowfall.Replay;
using Rowfall.Scenes;
using Rowfall.State;

namespace Rowfall.Highscores.Tests;

/// <summary>Daily runs played by the real game headless (the Daily button pressed at a given UTC time, the aiming
/// autopilot playing), as replay files; made once per test process and shared.</summary>
internal static class DailyRuns
{
    public static readonly DateTime Today = new(2027, 1, 2, 12, 0, 0, DateTimeKind.Utc);

    private static readonly Dictionary<(DateTime, int), byte[]> s_made = new();

    public static byte[] Make(DateTime at, int seed = 1, int frames = 1200)
    {
        lock (s_made)
        {
            if (s_made.TryGetValue((at, seed), out var known))
                return known;
            string dir = Path.Combine(Path.GetTempPath(), "rowfall-daily-" + Guid.NewGuid().ToString("N"));
            try
            {
                var run = GameSetup.PlayDaily(dir, seed, at, frames);
                var bytes = ReplayFile.Write(run);
                s_made[(at, seed)] = bytes;
                return bytes;
            }
            finally
            {
                try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
            }
        }
    }

    public static RecordedRun Read(byte[] bytes) => ReplayFile.Read(bytes);

    /// <summary>The file again after <paramref name="edit"/> changed the run.</summary>
    public static byte[] Edited(byte[] bytes, Action<RecordedRun> edit)
    {
        var run = ReplayFile.Read(bytes);
        edit(run);
        return ReplayFile.Write(run);
    }

    public static int Day(DateTime at) => DataManager.DayOf(at);
}
