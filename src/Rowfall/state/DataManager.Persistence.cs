using Rowfall.Platform;
using Rowfall.Platform.Merge;

namespace Rowfall.State;

// The save file: this object to and from the save record.
public sealed partial class DataManager
{
    /// <summary>The player is told this once per process when the save file exists but cannot be read.</summary>
    public const string ProgressNotLoadedMessage =
        "Your progress could not be loaded. The game goes on, but it will not save over your progress until it can be read.";

    /// <summary>The player is told this once per process when a save could not be written (a data folder that cannot
    /// be written, a full disk).</summary>
    public const string ProgressNotSavedMessage =
        "Your progress could not be saved. The game goes on, but what you win now may be lost when it closes.";

    /// <summary>The player is told this once when the stored nickname breaks the nickname rule (an earlier version
    /// let it through); the nickname form is offered again.</summary>
    public const string NicknameNotUsableMessage =
        "Your nickname cannot be used on the online table. Please choose a new one.";

    private const string NicknameRefusedFlag = "DataManager.nicknameRefused";

    /// <summary>The player is told this once per process when another copy of the game holds the data folder.</summary>
    public const string AlreadyRunningMessage =
        "Rowfall is already running with this data folder. This copy does not save: what you win here is lost when it closes.";

    private const string SaveWriteFailedFlag = "DataManager.saveWriteFailed";

    // The save file exists but could not be read: this object runs on starting values and never writes over it.
    private bool _saveUnreadable;
    private bool _toldNotWritten;

    /// <summary>The save file exists but could not be read; saving is held back until a later read succeeds.</summary>
    public bool SaveFileUnreadable => _saveUnreadable;

    /// <summary>
    /// The message for the player when the save file could not be read, or a save could not be written, and the
    /// player has not been told yet in this process; null otherwise. Taking it marks the player as told.
    /// </summary>
    public string? TakeLoadProblemMessage()
    {
        // Once per engine (the process, for the game).
        if (Engine.DataFolderInUse)
            return Engine.Instances.Once("DataManager.toldAlreadyRunning") ? AlreadyRunningMessage : null;
        if (_saveUnreadable)
            return Engine.Instances.Once("DataManager.toldSaveUnreadable") ? ProgressNotLoadedMessage : null;
        if (Engine.Instances.HasRun(SaveWriteFailedFlag))
            return Engine.Instances.Once("DataManager.toldSaveNotWritten") ? ProgressNotSavedMessage : null;
        if (Engine.Instances.HasRun(NicknameRefusedFlag))
            return Engine.Instances.Once("DataManager.toldNicknameRefused") ? NicknameNotUsableMessage : null;
        return null;
    }

    // A stored nickname that breaks the rule is not registered as far as the game goes: the form is offered again,
    // with a message, instead of every post of the player being refused.
    private void OfferNewNickname(string refused)
    {
        NicknameRule.Normalize(refused, out var reason);
        Engine.Log.Warning($"The stored nickname breaks the nickname rule ({reason}); registration is offered again");
        showNicknameForm = true;
        dontShowAgainCheckBox = false;
        Engine.Instances.Once(NicknameRefusedFlag);
    }

    /// <summary>
    /// Writes the save file. A failed write is logged and leaves the previous file; the game goes on. While the save
    /// file could not be read, or while another copy of the game holds the data folder, nothing is written.
    /// </summary>
    public void SaveData()
    {
        if (Engine.DataFolderInUse || _progressReplaced || IsDailyRun)
            return;
        if (_saveUnreadable)
        {
            if (!_toldNotWritten)
                Engine.Log.Warning($"Save file {Engine.DataDirectory}{SaveSystem.SaveFileName} could not be read; not written over");
            _toldNotWritten = true;
            return;
        }
        NoteLocalChanges();
        try
        {
            // The history first: a save cut off after it loses nothing that the history does not hold.
            History.Write(Engine.DataDirectory);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Engine.Log.Error($"Cannot write {Engine.DataDirectory}{ProgressHistory.FileName}: {e.Message}");
            Engine.Instances.Once(SaveWriteFailedFlag);
        }
        try
        {
            SaveSystem.SaveData(Engine.DataDirectory, Fill(_record));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Engine.Log.Error($"Cannot write save file {Engine.DataDirectory}{SaveSystem.SaveFileName}: {e.Message}");
            Engine.Instances.Once(SaveWriteFailedFlag);
        }
        SaveMomentToCloud();
    }

    /// <summary>
    /// Reads the save file into this object; the saved balance is added to the starting one, ranged values are
    /// brought into their ranges and a nickname that breaks the rule is dropped. Without a record the starting state
    /// is written (an undecodable file has been set aside first); a file that exists but cannot be read leaves the
    /// starting values in memory and the file untouched.
    /// </summary>
    public void LoadData()
    {
        var record = SaveSystem.LoadData(Engine.DataDirectory, out var outcome, Engine.Log.Error);
        if (outcome == SaveReadOutcome.Unreadable)
        {
            _saveUnreadable = true;
            Engine.Log.Warning("Progress could not be loaded: the game goes on with starting values and keeps the save file as it is");
            return;
        }
        var history = ProgressHistory.Read(Engine.DataDirectory, out var historyOutcome, Engine.Log.Error);
        if (historyOutcome == SaveReadOutcome.Unreadable)
        {
            _saveUnreadable = true;
            Engine.Log.Warning("Progress could not be loaded: the game goes on with starting values and keeps the save files as they are");
            return;
        }
        long startingCoins = Coins;
        if (record == null)
        {
            StartHistory(history, null, startingCoins);
            SaveData();
            return;
        }
        Coins = Merging.SaturatingAdd(startingCoins, Math.Max(record.Coins, 0));
        levelOfBallSpeed = (int)Level(record.levelOfBallSpeed, maxLevel100);
        levelOfShootingSpeed = (int)Level(record.levelOfShootingSpeed, maxLevel50);
        levelOfBallsNumber = (int)Level(record.levelOfBallsNumber, maxLevel100);
        levelOfBallDamage = (int)Level(record.levelOfBallDamage, maxLevel50);
        levelOfBonusTime = (int)Level(record.levelOfBonusTime, maxLevel50);
        collectedCoins = Math.Max(record.collectedCoins, 0);
        no_ads = record.no_ads;
        randomBricks = record.randomBricks;
        highScore = Math.Max(record.highScore, 0);
        newHighScore = record.newHighScore;
        maxOfBonus = Math.Clamp(record.maxOfBonus, 1, MaxBonusCap);
        shotDownBricks = Math.Clamp(record.shotDownBricks, 0, ShotDownBricksWrap - 1);
        coinsMultiplikator = Math.Clamp(record.coinsMultiplikator, 1, MaxCoinsMultiplier);
        score = record.score;
        // A name registered in another normal form is the table's name in normal form C.
        nickname = string.IsNullOrEmpty(record.nickname) ? record.nickname : NicknameRule.Normalize(record.nickname, out _);
        showNicknameForm = record.ShowNicknameForm;
        dontShowAgainCheckBox = record.dontShowAgainCheckBox;
        if (nickname == null && !string.IsNullOrEmpty(record.nickname))
            OfferNewNickname(record.nickname);
        AdCounter = Math.Max(record.AdCounter, 0);
        MuteMusic = record.MuteMusic;
        MuteSounds = record.MuteSounds;
        MusicVolume = Volume(record.MusicVolume, MusicVolume);
        SoundVolume = Volume(record.SoundVolume, SoundVolume);
        IsFingerTracking = record.IsFingerTracking;
        IsAutoSignIn = record.IsAutoSignIn;
        ReturnToOriginalPosition = record.ReturnToOriginalPosition;
        StartHistory(history, record, startingCoins);
        BackUpAfterRun(outcome);
    }

    private static float Volume(float loaded, float starting) => float.IsNaN(loaded) ? starting : Math.Clamp(loaded, 0f, 1f);

    // The record every save fills (a new one each save would be garbage at the end of every run).
    private readonly PlayerData _record = new();

    private PlayerData ToRecord() => Fill(new PlayerData());

    // Gameplay values and prices are recomputed from the levels, so the record keeps its fixed values for them.
    private PlayerData Fill(PlayerData r)
    {
        r.Coins = Coins;
        r.levelOfBallSpeed = levelOfBallSpeed;
        r.levelOfShootingSpeed = levelOfShootingSpeed;
        r.levelOfBallsNumber = levelOfBallsNumber;
        r.levelOfBallDamage = levelOfBallDamage;
        r.levelOfBonusTime = levelOfBonusTime;
        r.collectedCoins = collectedCoins;
        r.highScore = highScore;
        r.newHighScore = newHighScore;
        r.no_ads = no_ads;
        r.randomBricks = randomBricks;
        r.maxOfBonus = maxOfBonus;
        r.shotDownBricks = shotDownBricks;
        r.coinsMultiplikator = coinsMultiplikator;
        r.score = score;
        r.nickname = NicknameRule.KeepValid(nickname);
        r.nicknameAgree = false;
        r.ShowNicknameForm = showNicknameForm;
        r.dontShowAgainCheckBox = dontShowAgainCheckBox;
        r.AdCounter = AdCounter;
        r.MuteMusic = MuteMusic;
        r.MuteSounds = MuteSounds;
        r.MusicVolume = MusicVolume;
        r.SoundVolume = SoundVolume;
        r.IsAutoSignIn = IsAutoSignIn;
        r.IsFingerTracking = IsFingerTracking;
        r.ReturnToOriginalPosition = ReturnToOriginalPosition;
        return r;
    }
}
