namespace Rowfall.Platform;

public sealed class EngineOptions
{
    /// <summary>Seed of the one random source.</summary>
    public int Seed = Environment.TickCount;

    /// <summary>The per-application persistent data directory; created when missing.</summary>
    public string DataDirectory = Path.Combine(Path.GetTempPath(), "Rowfall");

    /// <summary>Screen size in pixels (portrait by default).</summary>
    public int ScreenWidth = 540;
    public int ScreenHeight = 960;

    /// <summary>Hold the data directory for this engine (<see cref="DataFolderLock"/>); a second game on the same
    /// directory then runs without saving (<see cref="Engine.DataFolderInUse"/>).</summary>
    public bool LockDataDirectory;

    /// <summary>Write nothing of the player's progress (a replay being verified or watched): as if another game
    /// held the data directory.</summary>
    public bool ReadOnlyData;

    /// <summary>Nothing is drawn (a replay being verified): drawn poses and the effects are not kept up. The rules
    /// never read them, so the run ends the same.</summary>
    public bool NoPresentation;

    /// <summary>Write the log file in the data directory.</summary>
    public bool LogToFile = true;

    /// <summary>Where settings read environment variables; a test passes its own values instead of setting the
    /// process's.</summary>
    public Func<string, string?> EnvironmentVariable = Environment.GetEnvironmentVariable;
}
