using Rowfall.Platform;
using Rowfall.Platform.Cloud;

namespace Rowfall.State;

// The cloud copy of the main progress. Every synced field carries the time it last changed on this device; a load
// takes the cloud's copy of a field only when it is newer by the field's merge rule (Latest: a later stamp, Highest:
// a larger value), and an upload offers a field only when the device's copy is not older than the cloud's. So two
// devices sharing a cloud converge on the newest progress, and no local progress gives way to an older cloud copy.
public sealed partial class DataManager
{
    /// <summary>The thirteen synced fields in upload order, as cloud numbers (booleans 0/1) and texts.</summary>
    private static readonly SyncedField[] s_synced =
    [
        new(CloudValues.Coins, d => d.Coins, (d, n, _) => d.Coins = n),
        new(CloudValues.BallDamageLevel, d => d.levelOfBallDamage, (d, n, _) => d.levelOfBallDamage = ClampLevel(n, d.maxLevel50)),
        new(CloudValues.BallsNumberLevel, d => d.levelOfBallsNumber, (d, n, _) => d.levelOfBallsNumber = ClampLevel(n, d.maxLevel100)),
        new(CloudValues.BallSpeedLevel, d => d.levelOfBallSpeed, (d, n, _) => d.levelOfBallSpeed = ClampLevel(n, d.maxLevel100)),
        new(CloudValues.BonusTimeLevel, d => d.levelOfBonusTime, (d, n, _) => d.levelOfBonusTime = ClampLevel(n, d.maxLevel50)),
        new(CloudValues.CoinsMultiplier, d => d.coinsMultiplikator, (d, n, _) => d.coinsMultiplikator = (int)n),
        new(CloudValues.HighScore, d => d.highScore, (d, n, _) => d.highScore = n),
        new(CloudValues.MaxOfBonus, d => d.maxOfBonus, (d, n, _) => d.maxOfBonus = (int)Math.Max(n, 0)),
        new(CloudValues.Nickname, _ => 0, (d, _, t) => d.nickname = NicknameRule.KeepValid(t), d => NicknameRule.KeepValid(d.nickname) ?? ""),
        new(CloudValues.NoAds, d => d.no_ads ? 1 : 0, (d, n, _) => d.no_ads = n != 0),
        new(CloudValues.RandomBricks, d => d.randomBricks ? 1 : 0, (d, n, _) => d.randomBricks = n != 0),
        new(CloudValues.ShootingSpeedLevel, d => d.levelOfShootingSpeed, (d, n, _) => d.levelOfShootingSpeed = ClampLevel(n, d.maxLevel50)),
        new(CloudValues.ShotDownBricks, d => d.shotDownBricks, (d, n, _) => d.shotDownBricks = (int)Math.Max(n, 0)),
    ];

    // Per engine (the process, for the game), because a new game-state object is made at every visit of the menu.
    private CloudSync Sync
    {
        get
        {
            var sync = Engine.Instances.Get<CloudSync>();
            if (sync == null)
            {
                sync = new CloudSync(s_synced.Length);
                Engine.Instances.Set(sync);
            }
            return sync;
        }
    }

    /// <summary>
    /// Uploads the synced fields (the end of a run): each field that differs from the cloud's copy is written unless the
    /// cloud's copy is newer by the field's merge rule, then the service uploads. Nothing is offered while the save file
    /// could not be read.
    /// </summary>
    public void SaveCloudData()
    {
        if (!IsDailyRun)
            PushToCloud(endOfRun: true);
    }

    /// <summary>
    /// Asks the service to fetch, then at once takes each synced field from the service's copy where that copy is newer
    /// by the field's merge rule, recomputes the gameplay values, refreshes the main menu when it is showing and saves.
    /// </summary>
    public void LoadCloudData()
    {
        var cloud = CloudValues.Declared(Engine.Services.Cloud);
        cloud.Load();
        var sync = Sync;
        for (int i = 0; i < s_synced.Length; i++)
        {
            var field = s_synced[i];
            var copy = cloud.DeviceCopy(field.Key);
            if (copy == null || field.Matches(this, copy))
                continue;
            bool newer = copy.Persistence switch
            {
                CloudPersistence.Highest => copy.Number > field.Number(this),
                CloudPersistence.Lowest => copy.Number < field.Number(this),
                _ => copy.Written > sync.Stamps[i],
            };
            if (!newer)
                continue;
            field.Assign(this, copy.Number, copy.Text);
            sync.Known[i] = field.Read(this);
            sync.Stamps[i] = copy.Written;
        }
        CalculateUpgradeItemsFromLevel();
        if (Engine.Scenes.ActiveSceneIndex == SceneIndex.MainMenu)
        {
            var menu = Engine.Instances.Live<IMenuRefresh>();
            menu?.CalculatePrices();
            menu?.SetAndCheck();
        }
        SaveData();
    }

    /// <summary>Starts the local stamps after the save file has been read (or found missing or unusable).</summary>
    private void StartSync(DateTime? savedAt)
    {
        var sync = Sync;
        for (int i = 0; i < s_synced.Length; i++)
        {
            var now = s_synced[i].Read(this);
            if (sync.Started && now == sync.Known[i])
                continue;
            // A field not seen before in this process is as old as the file it came from; starting values are older
            // than anything written.
            sync.Known[i] = now;
            sync.Stamps[i] = savedAt?.Ticks ?? 0;
        }
        sync.Started = true;
    }

    /// <summary>Stamps every synced field that changed since it was last saved or loaded.</summary>
    private void NoteLocalChanges()
    {
        var sync = Sync;
        if (!sync.Started)
            StartSync(null);
        for (int i = 0; i < s_synced.Length; i++)
        {
            var now = s_synced[i].Read(this);
            if (now == sync.Known[i])
                continue;
            sync.Known[i] = now;
            sync.Stamps[i] = sync.NextStamp();
        }
    }

    /// <summary>A local save moment: the cloud copy follows while a player is signed in and the service has started.</summary>
    private void SaveMomentToCloud()
    {
        var cloud = Engine.Services.Cloud;
        if (cloud.IsInitialized && cloud.IsSignedIn)
            PushToCloud(endOfRun: false);
    }

    private void PushToCloud(bool endOfRun)
    {
        if (_saveUnreadable)
            return;
        NoteLocalChanges();
        var cloud = CloudValues.Declared(Engine.Services.Cloud);
        var sync = Sync;
        bool any = false;
        for (int i = 0; i < s_synced.Length; i++)
        {
            var field = s_synced[i];
            var copy = cloud.DeviceCopy(field.Key);
            if (copy == null)
                continue;
            long stamp = sync.Stamps[i];
            bool offer;
            if (copy.Written == 0)
            {
                // The cloud has no copy yet: fill it. A field never changed here goes up as older than any write, so
                // a copy that another device wrote meanwhile still wins the service's merge.
                offer = true;
                stamp = Math.Max(stamp, 1);
            }
            else if (field.Matches(this, copy))
            {
                continue;
            }
            else
            {
                offer = copy.Persistence switch
                {
                    CloudPersistence.Highest => field.Number(this) > copy.Number,
                    CloudPersistence.Lowest => field.Number(this) < copy.Number,
                    _ => stamp > 0 && stamp >= copy.Written,
                };
            }
            if (!offer)
                continue;
            cloud.WriteStamped(field.Key, field.Number(this), field.Text(this), stamp);
            sync.Stamps[i] = Math.Max(sync.Stamps[i], copy.Written);
            any = true;
        }
        if (any || endOfRun)
            cloud.Save();
    }

    private static int ClampLevel(long level, int max) => (int)Math.Clamp(level, 0, max);

    private sealed class CloudSync(int count)
    {
        public readonly long[] Stamps = new long[count];
        public readonly (long Number, string Text)[] Known = new (long, string)[count];
        public bool Started;
        private long _last;

        public long NextStamp()
        {
            _last = Math.Max(DateTime.UtcNow.Ticks, _last + 1);
            return _last;
        }
    }

    private sealed class SyncedField(string key, Func<DataManager, long> number, Action<DataManager, long, string> assign,
        Func<DataManager, string>? text = null)
    {
        public readonly string Key = key;

        public long Number(DataManager d) => number(d);

        public string Text(DataManager d) => text?.Invoke(d) ?? "";

        public (long, string) Read(DataManager d) => (Number(d), Text(d));

        public void Assign(DataManager d, long n, string t) => assign(d, n, t);

        public bool Matches(DataManager d, CloudValue copy) => copy.Number == Number(d) && copy.Text == Text(d);
    }
}
