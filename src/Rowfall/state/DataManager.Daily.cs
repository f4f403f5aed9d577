using Rowfall.Platform;

namespace Rowfall.State;

/// <summary>
/// The daily challenge: one seed per UTC day and the same start for every player (fixed upgrades, a fixed bonus
/// stock, no bonus game, no reward multiplier). A daily run earns and saves nothing: the player's own progress is
/// read back from the save when the main menu loads again.
/// </summary>
public sealed partial class DataManager
{
    /// <summary>Upgrade level of every upgrade in a daily run.</summary>
    public const int DailyUpgradeLevel = 5;

    /// <summary>Each bonus in stock at the start of a daily run.</summary>
    public const int DailyBonusStock = 1;

    /// <summary>The UTC day (days since 1970-01-01) of the daily run being played; -1 in any other run.</summary>
    public int DailyDay = -1;

    public bool IsDailyRun => DailyDay >= 0;

    /// <summary>This daily run is the day's counted attempt (the first started that day); later ones are practice.</summary>
    public bool DailyCounted;

    /// <summary>The file that keeps the UTC day of the last counted daily attempt.</summary>
    public const string DailyAttemptFile = "daily_attempt";

    /// <summary>Starts the day's daily run from the menu: the first of the day is counted, the rest are practice.
    /// The run's start is given when its scene loads (the recorder reseeds and calls <see cref="StartDaily"/>).</summary>
    public void BeginDaily(int today)
    {
        DailyDay = today;
        DailyCounted = LastCountedDailyDay() != today && !Engine.DataFolderInUse;
        NoteRunStarted();
        if (!DailyCounted)
            return;
        try
        {
            AtomicFile.WriteAllText(Path.Combine(Engine.DataDirectory, DailyAttemptFile),
                today.ToString(System.Globalization.CultureInfo.InvariantCulture) + "\n");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Engine.Log.Warning($"the daily attempt could not be noted: {e.Message}");
        }
    }

    /// <summary>The UTC day of the last counted daily attempt in this data directory, or -1.</summary>
    public int LastCountedDailyDay()
    {
        try
        {
            string path = Path.Combine(Engine.DataDirectory, DailyAttemptFile);
            return File.Exists(path) && int.TryParse(File.ReadAllText(path).Trim(), System.Globalization.NumberStyles.Integer,
                System.Globalization.CultureInfo.InvariantCulture, out int day) ? day : -1;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return -1;
        }
    }

    /// <summary>Days since 1970-01-01 of a UTC time.</summary>
    public static int DayOf(DateTime utc) => (int)(utc.Ticks / TimeSpan.TicksPerDay - DateTime.UnixEpoch.Ticks / TimeSpan.TicksPerDay);

    /// <summary>The seed of a day's challenge: the same for every player, well spread from day to day.</summary>
    public static int DailySeed(int day)
    {
        ulong z = unchecked((ulong)day * 0x9E3779B97F4A7C15UL + 0xD1B54A32D192ED03UL);
        z = unchecked((z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL);
        z = unchecked((z ^ (z >> 27)) * 0x94D049BB133111EBUL);
        return unchecked((int)(z ^ (z >> 31)));
    }

    /// <summary>Gives the run the daily start; <paramref name="random"/> was just seeded with the day's seed.
    /// Every value that changes play is set here, so a daily start depends on nothing of the player's progress.</summary>
    public void StartDaily(int day, GameRandom random)
    {
        DailyDay = day;
        levelOfBallSpeed = levelOfShootingSpeed = levelOfBallsNumber = levelOfBallDamage = levelOfBonusTime = DailyUpgradeLevel;
        CalculateUpgradeItemsFromLevel();
        extraShooterCounter = extraBallsCounter = freezeCounter = ballDamageCounter = laserCounter = DailyBonusStock;
        maxOfBonus = DailyBonusStock;
        bonusGame = false;
        randomBricks = false;
        RewardMultiplier = 1;
        coinsMultiplikator = 1;
        AssistantShooter = false;
        var fresh = new DataManager();
        BrickSpeed = fresh.BrickSpeed;
        BrickGeneratingTime = fresh.BrickGeneratingTime;
        score = 0;
        collectedCoins = 0;
        brickCounter = 0;
        bonusBrickCounter = 0;
        shotDownBricks = 0;
        DrawBrickIntervals(random);
    }
}
