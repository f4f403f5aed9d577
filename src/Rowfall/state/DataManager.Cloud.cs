using Rowfall.Platform;
using Rowfall.Platform.Cloud;
using Rowfall.Platform.Merge;

namespace Rowfall.State;

// The cloud copy of the main progress. The thirteen synced fields are values that know their history
// (ProgressHistory, the file beside the save): levels, multiplier, bonus cap and high score only grow, the purchases
// stay bought, coins and shot-down bricks are ledgers with a line per computer, and the registered nickname is set
// once. Every local change goes into this folder's history first; loads and uploads merge histories by those rules, so
// whatever the order of starts or the clocks, nothing earned or bought on any computer is lost.
public sealed partial class DataManager
{
    /// <summary>Highest coins multiplier taken from a save or the cloud (the rules raise it by 1 per 50 000 bricks).</summary>
    public const int MaxCoinsMultiplier = 1_000_000;

    /// <summary>Highest bonus cap taken from a save or the cloud (the rules raise it by 1 per 100 000 bricks).</summary>
    public const int MaxBonusCap = 1_000_000;

    /// <summary>The synced fields that are not ledgers: how they read, are set and are brought into range.</summary>
    private static readonly SyncedField[] s_synced =
    [
        new(CloudValues.BallDamageLevel, d => d.levelOfBallDamage, (d, n) => d.levelOfBallDamage = (int)n, (d, n) => Level(n, d.maxLevel50)),
        new(CloudValues.BallsNumberLevel, d => d.levelOfBallsNumber, (d, n) => d.levelOfBallsNumber = (int)n, (d, n) => Level(n, d.maxLevel100)),
        new(CloudValues.BallSpeedLevel, d => d.levelOfBallSpeed, (d, n) => d.levelOfBallSpeed = (int)n, (d, n) => Level(n, d.maxLevel100)),
        new(CloudValues.BonusTimeLevel, d => d.levelOfBonusTime, (d, n) => d.levelOfBonusTime = (int)n, (d, n) => Level(n, d.maxLevel50)),
        new(CloudValues.CoinsMultiplier, d => d.coinsMultiplikator, (d, n) => d.coinsMultiplikator = (int)n, (_, n) => Math.Clamp(n, 1, MaxCoinsMultiplier)),
        new(CloudValues.HighScore, d => d.highScore, (d, n) => d.highScore = n, (_, n) => Math.Max(n, 0)),
        new(CloudValues.MaxOfBonus, d => d.maxOfBonus, (d, n) => d.maxOfBonus = (int)n, (_, n) => Math.Clamp(n, 1, MaxBonusCap)),
        new(CloudValues.NoAds, d => d.no_ads ? 1 : 0, (d, n) => d.no_ads = n != 0, (_, n) => n != 0 ? 1 : 0),
        new(CloudValues.RandomBricks, d => d.randomBricks ? 1 : 0, (d, n) => d.randomBricks = n != 0, (_, n) => n != 0 ? 1 : 0),
        new(CloudValues.ShootingSpeedLevel, d => d.levelOfShootingSpeed, (d, n) => d.levelOfShootingSpeed = (int)n, (d, n) => Level(n, d.maxLevel50)),
    ];

    // This folder's history and the ledger values the game state showed when it last met it.
    private ProgressHistory? _history;
    private long _knownCoins;
    private int _knownBricks;

    /// <summary>
    /// Uploads the synced fields (the end of a run): this folder's history is merged into the cloud copy. Nothing is
    /// offered while the save file could not be read or another copy of the game holds the data folder.
    /// </summary>
    public void SaveCloudData()
    {
        if (!IsDailyRun)
            PushToCloud(endOfRun: true);
    }

    /// <summary>
    /// Asks the service to fetch, then at once merges the service's copy into this folder's history and the game state
    /// (nothing local gives way), recomputes the gameplay values, refreshes the main menu when it is showing and saves.
    /// </summary>
    public void LoadCloudData()
    {
        var cloud = CloudValues.Declared(Engine.Services.Cloud);
        cloud.Load();
        var history = History;
        NoteLocalChanges();
        foreach (var v in history.Values)
        {
            var copy = cloud.DeviceCopy(v.Key);
            if (copy != null)
                v.MergeFrom(InRange(copy));
        }
        ApplyHistory();
        CalculateUpgradeItemsFromLevel();
        if (Engine.Scenes.ActiveSceneIndex == SceneIndex.MainMenu)
        {
            var menu = Engine.Instances.Live<IMenuRefresh>();
            menu?.CalculatePrices();
            menu?.SetAndCheck();
        }
        SaveData();
    }

    // Made empty when the save could not be read: merges then happen in memory only (nothing is written).
    private ProgressHistory History
    {
        get
        {
            if (_history == null)
            {
                _history = ProgressHistory.Empty();
                _history.ClaimComputer(Engine.DataDirectory);
            }
            return _history;
        }
    }

    /// <summary>
    /// Takes this folder's history after the save record (null: none) has been copied in: a history from before ledgers
    /// existed starts from the record's balances; the record's values meet the history's by their rules.
    /// </summary>
    private void StartHistory(ProgressHistory history, PlayerData? record, long startingCoins)
    {
        _history = history;
        var old = history.ClaimComputer(Engine.DataDirectory);
        if (old != null)
            Engine.Log.Info($"The data folder was made elsewhere: its progress so far stays counted as {old}, this copy counts as {history.Computer}");
        if (record != null && !history.Loaded)
        {
            history.LedgerOf(CloudValues.Coins).Carry(Math.Max(record.Coins, 0));
            history.LedgerOf(CloudValues.ShotDownBricks).Carry(shotDownBricks);
        }
        foreach (var f in s_synced)
            history[f.Key].MergeNumber(f.Offered(this));
        if (history.Loaded || record != null)
        {
            // The history holds this folder's balances; the record's balance is a copy of it.
            ApplyHistory();
            Coins = Merging.SaturatingAdd(startingCoins, Coins);
        }
        else
        {
            _knownCoins = 0;
            _knownBricks = 0;
        }
    }

    /// <summary>Records every local change since the game state last met the history: ledgers and values.</summary>
    private void NoteLocalChanges()
    {
        var history = History;
        var coins = history[CloudValues.Coins];
        var bricks = history[CloudValues.ShotDownBricks];
        coins.Ledger!.Record(history.Computer, Merging.Change(_knownCoins, Coins, 0));
        int n = Math.Clamp(shotDownBricks, 0, ShotDownBricksWrap - 1);
        bricks.Ledger!.Record(history.Computer, Merging.Change(_knownBricks, n, ShotDownBricksWrap));
        coins.Number = Merging.Shown(coins.Ledger.Balance, coins.Wrap);
        bricks.Number = Merging.Shown(bricks.Ledger.Balance, bricks.Wrap);
        // A balance spent on two computers at once can fall below 0: both spendings count, and the game shows 0.
        Coins = coins.Number;
        shotDownBricks = (int)bricks.Number;
        _knownCoins = Coins;
        _knownBricks = shotDownBricks;
        foreach (var f in s_synced)
            history[f.Key].MergeNumber(f.Offered(this));
        // The local nickname is the one registered here; the history keeps it once there is one.
        var name = history[CloudValues.Nickname];
        name.Text = Merging.SetOnce(nickname ?? "", name.Text, NicknameRule.IsValid);
    }

    /// <summary>Sets the game state from the history (every value there is at least the game state's own).</summary>
    private void ApplyHistory()
    {
        var history = History;
        foreach (var v in history.Values)
        {
            if (v.Ledger != null)
                v.Number = Merging.Shown(v.Ledger.Balance, v.Wrap);
        }
        foreach (var f in s_synced)
            f.Assign(this, f.Clamp(this, history[f.Key].Number));
        Coins = history[CloudValues.Coins].Number;
        shotDownBricks = (int)Math.Clamp(history[CloudValues.ShotDownBricks].Number, 0, ShotDownBricksWrap - 1);
        _knownCoins = Coins;
        _knownBricks = shotDownBricks;
        var kept = Merging.SetOnce(nickname ?? "", history[CloudValues.Nickname].Text, NicknameRule.IsValid);
        if (kept.Length > 0)
            nickname = kept;
    }

    /// <summary>A copy from outside with its number brought into the range of its field.</summary>
    private CloudValue InRange(CloudValue copy)
    {
        foreach (var f in s_synced)
        {
            if (f.Key != copy.Key)
                continue;
            var clamped = copy.Copy();
            clamped.Number = f.Clamp(this, copy.Number);
            return clamped;
        }
        return copy;
    }

    /// <summary>
    /// The history to go beside an imported record: this computer's lines changed so that the balances are the
    /// record's (the player chose to replace the progress); the other values meet the record's by their rules at load.
    /// </summary>
    private byte[] HistoryAfterImport(PlayerData record)
    {
        if (!_saveUnreadable && !Engine.DataFolderInUse)
            NoteLocalChanges();
        var history = History.Copy();
        var coins = history[CloudValues.Coins];
        coins.Ledger!.Record(history.Computer, Merging.Change(coins.Number, Math.Max(record.Coins, 0), 0));
        var bricks = history[CloudValues.ShotDownBricks];
        bricks.Ledger!.Record(history.Computer, Math.Clamp(record.shotDownBricks, 0, ShotDownBricksWrap - 1) - bricks.Number);
        return history.Encode();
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
        // A second copy on a held folder and a folder whose save could not be read write nothing anywhere.
        if (Engine.DataFolderInUse || _saveUnreadable || _history == null)
            return;
        NoteLocalChanges();
        var cloud = CloudValues.Declared(Engine.Services.Cloud);
        bool any = false;
        foreach (var v in _history.Values)
            any |= cloud.Offer(v);
        if (any || endOfRun)
            cloud.Save();
    }

    private static long Level(long level, int max) => Math.Clamp(level, 1, Math.Max(max, 1));

    private sealed class SyncedField(string key, Func<DataManager, long> number, Action<DataManager, long> assign,
        Func<DataManager, long, long> clamp)
    {
        public readonly string Key = key;

        public long Clamp(DataManager d, long n) => clamp(d, n);

        public void Assign(DataManager d, long n) => assign(d, n);

        /// <summary>The game state's value, brought into range, to merge into the history's value.</summary>
        public long Offered(DataManager d) => clamp(d, number(d));
    }
}
