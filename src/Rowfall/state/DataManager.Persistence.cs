namespace Rowfall.State;

// The save file: this object to and from the save record.
public sealed partial class DataManager
{
    /// <summary>Writes the save file. A failed write is logged and leaves the previous file; the game goes on.</summary>
    public void SaveData()
    {
        try
        {
            SaveSystem.SaveData(Engine.DataDirectory, ToRecord());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            Engine.Log.Error($"Cannot write save file {Engine.DataDirectory}{SaveSystem.SaveFileName}: {e.Message}");
        }
    }

    /// <summary>
    /// Reads the save file into this object; the saved balance is added to the starting one. Without a readable
    /// record the starting state is written (an undecodable file has been moved aside first).
    /// </summary>
    public void LoadData()
    {
        var record = SaveSystem.LoadData(Engine.DataDirectory, Engine.Log.Error);
        if (record == null)
        {
            SaveData();
            return;
        }
        Coins += record.Coins;
        levelOfBallSpeed = record.levelOfBallSpeed;
        levelOfShootingSpeed = record.levelOfShootingSpeed;
        levelOfBallsNumber = record.levelOfBallsNumber;
        levelOfBallDamage = record.levelOfBallDamage;
        levelOfBonusTime = record.levelOfBonusTime;
        collectedCoins = record.collectedCoins;
        no_ads = record.no_ads;
        randomBricks = record.randomBricks;
        highScore = record.highScore;
        newHighScore = record.newHighScore;
        maxOfBonus = record.maxOfBonus;
        shotDownBricks = record.shotDownBricks;
        coinsMultiplikator = record.coinsMultiplikator;
        score = record.score;
        nickname = record.nickname;
        showNicknameForm = record.ShowNicknameForm;
        dontShowAgainCheckBox = record.dontShowAgainCheckBox;
        AdCounter = record.AdCounter;
        MuteMusic = record.MuteMusic;
        MuteSounds = record.MuteSounds;
        MusicVolume = record.MusicVolume;
        SoundVolume = record.SoundVolume;
        IsFingerTracking = record.IsFingerTracking;
        IsAutoSignIn = record.IsAutoSignIn;
        ReturnToOriginalPosition = record.ReturnToOriginalPosition;
    }

    // Gameplay values and prices are recomputed from the levels, so the record keeps its fixed values for them.
    private PlayerData ToRecord() => new()
    {
        Coins = Coins,
        levelOfBallSpeed = levelOfBallSpeed,
        levelOfShootingSpeed = levelOfShootingSpeed,
        levelOfBallsNumber = levelOfBallsNumber,
        levelOfBallDamage = levelOfBallDamage,
        levelOfBonusTime = levelOfBonusTime,
        collectedCoins = collectedCoins,
        highScore = highScore,
        newHighScore = newHighScore,
        no_ads = no_ads,
        randomBricks = randomBricks,
        maxOfBonus = maxOfBonus,
        shotDownBricks = shotDownBricks,
        coinsMultiplikator = coinsMultiplikator,
        score = score,
        nickname = nickname,
        nicknameAgree = false,
        ShowNicknameForm = showNicknameForm,
        dontShowAgainCheckBox = dontShowAgainCheckBox,
        AdCounter = AdCounter,
        MuteMusic = MuteMusic,
        MuteSounds = MuteSounds,
        MusicVolume = MusicVolume,
        SoundVolume = SoundVolume,
        IsAutoSignIn = IsAutoSignIn,
        IsFingerTracking = IsFingerTracking,
        ReturnToOriginalPosition = ReturnToOriginalPosition,
    };
}
