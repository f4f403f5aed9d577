using System.Diagnostics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Rowfall.Platform;
using Rowfall.Platform.Cloud;
using Rowfall.Scenes;
using Rowfall.State;
using Rowfall.Tests.Platform;

namespace Rowfall.Tests.Cloud;

/// <summary>
/// One computer of a player: its own data directory and engine, sharing a cloud folder with the others. Several can
/// run at once. It counts what the player did on it (coins earned and spent, bricks shot down, levels bought), so a
/// test can tell what every computer should show once they have all met in the cloud.
/// </summary>
internal sealed class Computer : IDisposable
{
    public const string Profile = "tester";

    private Engine? _engine;

    public Computer(string root, string name)
    {
        Root = root;
        Name = name;
        DataDir = Path.Combine(root, name);
        Directory.CreateDirectory(CloudDir);
    }

    public string Root { get; }

    public string Name { get; }

    public string DataDir { get; }

    public string CloudDir => Path.Combine(Root, "shared-cloud");

    public string DocumentPath => Path.Combine(CloudDir, Profile + ".json");

    /// <summary>Hold the data folder as the game does, so a second copy on the same folder runs without saving.</summary>
    public bool HoldFolder;

    /// <summary>Hours this computer's clock runs ahead (negative: behind). Every file it writes carries its time.</summary>
    public double ClockAheadHours;

    /// <summary>Coins this computer's player earned minus those spent, as the game counted them here.</summary>
    public long CoinsEarned { get; private set; }

    public long BricksShot { get; private set; }

    public Engine Engine => _engine!;

    public DataManager Data => Engine.Instances.Get<DataManager>()!;

    public CloudSave Cloud => Engine.Services.Cloud;

    public bool Running => _engine is { IsShutDown: false };

    /// <summary>Starts the game (the main menu with the automatic cloud load), signed in or out.</summary>
    public DataManager Start(bool signedIn = true)
    {
        Stop();
        Directory.CreateDirectory(DataDir);
        var settings = new Dictionary<string, string>
        {
            [CloudSave.DirectorySetting] = CloudDir,
            [CloudSave.ProfileSetting] = signedIn ? Profile : "",
        };
        File.WriteAllText(Path.Combine(DataDir, Settings.FileName), JsonSerializer.Serialize(settings));
        var engine = new Engine(new EngineOptions
        {
            Seed = 1,
            DataDirectory = DataDir,
            LogToFile = false,
            LockDataDirectory = HoldFolder,
        });
        engine.Scenes.Register(0, e =>
        {
            e.CreateObject("DataManager").AddComponent<DataManager>(DataManager.ApplySceneDefaults);
            e.CreateObject("MainMenu").AddComponent<RecordingMenu>();
            CloudSetup.AddTo(e);
        });
        engine.Scenes.Register(1, _ => { });
        _engine = engine;
        WithClock(() =>
        {
            engine.LoadSceneNow(0);
            Settle();
        });
        return Data;
    }

    public void Stop()
    {
        if (_engine == null)
            return;
        _engine.MakeCurrent();
        _engine.Dispose();
        _engine = null;
    }

    /// <summary>Steps frames until the cloud service has started and no save or load is running.</summary>
    public void Settle()
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < BackgroundWait.Limit)
        {
            Engine.Step(1f / 60f);
            if (Cloud.IsInitialized && !Cloud.IsBusy)
                return;
            Thread.Sleep(1);
        }
        throw new TimeoutException("the cloud service did not settle");
    }

    /// <summary>One frame, so background work that finished is taken in (for computers working side by side).</summary>
    public void Step() => Engine.Step(1f / 60f);

    /// <summary>
    /// An endless run: <paramref name="bricks"/> bricks shot down (every tenth a big one), then the run's end uploads
    /// and saves. With <paramref name="settle"/> false the upload may still be running when this returns.
    /// </summary>
    public void PlayRun(int bricks, bool settle = true)
    {
        WithClock(() =>
        {
            Engine.MakeCurrent();
            var d = Data;
            long coins = d.Coins;
            d.score = 0;
            d.collectedCoins = 0;
            for (int i = 0; i < bricks; i++)
            {
                d.IncreaseCoinsAndCollectedCoins(i % 10 == 9);
                d.IncreaseScore(3);
                d.IncreaseShotDownBricks();
            }
            d.highScore = Math.Max(d.highScore, d.score);
            CoinsEarned += d.Coins - coins;
            BricksShot += bricks;
            d.SaveCloudData();
            d.SaveData();
            if (settle)
                Settle();
        });
    }

    /// <summary>Buys the next level of ball speed and of the number of balls in the shop (each purchase saves).</summary>
    public void BuyUpgrades(bool settle = true)
    {
        WithClock(() =>
        {
            Engine.MakeCurrent();
            var d = Data;
            long coins = d.Coins;
            d.BuyBallSpeed(d.GetPriceFromLevel(d.levelOfBallSpeed, 1));
            d.SaveData();
            d.BuyNumberOfBall(d.GetPriceFromLevel(d.levelOfBallsNumber, 1));
            d.SaveData();
            CoinsEarned += d.Coins - coins;
            if (settle)
                Settle();
        });
    }

    /// <summary>Progress given by hand (the player's history before the test), saved and uploaded.</summary>
    public void Progress(Action<DataManager> change)
    {
        WithClock(() =>
        {
            Engine.MakeCurrent();
            var d = Data;
            long coins = d.Coins;
            int bricks = d.shotDownBricks;
            change(d);
            CoinsEarned += d.Coins - coins;
            BricksShot += d.shotDownBricks - bricks;
            d.SaveCloudData();
            d.SaveData();
            Settle();
        });
    }

    /// <summary>Copies the data directory aside (a backup).</summary>
    public string Backup()
    {
        var target = DataDir + ".backup";
        CopyDirectory(DataDir, target);
        return target;
    }

    /// <summary>Copies this computer's data directory onto <paramref name="other"/> (the player moved the folder over).</summary>
    public void CopyTo(Computer other)
    {
        other.Stop();
        if (Directory.Exists(other.DataDir))
            Directory.Delete(other.DataDir, recursive: true);
        CopyDirectory(DataDir, other.DataDir);
    }

    /// <summary>Replaces the data directory by a backup, its files dated now, as a plain copy leaves them.</summary>
    public void Restore(string backup)
    {
        Stop();
        Directory.Delete(DataDir, recursive: true);
        CopyDirectory(backup, DataDir);
        foreach (var file in Directory.GetFiles(DataDir, "*", SearchOption.AllDirectories))
            File.SetLastWriteTimeUtc(file, DateTime.UtcNow);
    }

    private static void CopyDirectory(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from))
            File.Copy(file, Path.Combine(to, Path.GetFileName(file)), overwrite: true);
        foreach (var dir in Directory.GetDirectories(from))
            CopyDirectory(dir, Path.Combine(to, Path.GetFileName(dir)));
    }

    /// <summary>
    /// Runs <paramref name="work"/>; when this computer's clock is off, everything it wrote meanwhile is dated by its
    /// clock: its files' times, and the time stamps of the cloud values it wrote.
    /// </summary>
    private void WithClock(Action work)
    {
        if (ClockAheadHours == 0)
        {
            work();
            return;
        }
        var before = WrittenStamps();
        work();
        var offset = TimeSpan.FromHours(ClockAheadHours);
        foreach (var file in Directory.GetFiles(DataDir))
            File.SetLastWriteTimeUtc(file, DateTime.UtcNow + offset);
        ShiftStamps(before, offset.Ticks);
    }

    private static readonly long RealTimes = new DateTime(2000, 1, 1, 0, 0, 0, DateTimeKind.Utc).Ticks;

    private Dictionary<string, long> WrittenStamps()
    {
        var stamps = new Dictionary<string, long>();
        if (JsonNode.Parse(ReadDocument() ?? "null")?["values"] is JsonObject values)
        {
            foreach (var (key, entry) in values)
            {
                if (entry?["written"] is JsonValue w && w.TryGetValue(out long t))
                    stamps[key] = t;
            }
        }
        return stamps;
    }

    private void ShiftStamps(Dictionary<string, long> before, long ticks)
    {
        var text = ReadDocument();
        if (text == null || JsonNode.Parse(text) is not JsonObject doc || doc["values"] is not JsonObject values)
            return;
        bool changed = false;
        foreach (var (key, entry) in values)
        {
            if (entry?["written"] is not JsonValue w || !w.TryGetValue(out long t))
                continue;
            // Only times taken from a clock; small numbers stand for "never written".
            if (t < RealTimes || (before.TryGetValue(key, out long old) && old == t))
                continue;
            entry["written"] = t + ticks;
            changed = true;
        }
        if (changed)
            File.WriteAllText(DocumentPath, doc.ToJsonString());
    }

    private string? ReadDocument()
    {
        try
        {
            return File.ReadAllText(DocumentPath);
        }
        catch (IOException)
        {
            return null;
        }
    }

    public void Dispose() => Stop();
}
