namespace Rowfall.State;

/// <summary>
/// The save record. Member order is the order in the file; members 1 to 31 are always present,
/// the eight after them are optional and take their <see cref="SetDefault"/> values when absent.
/// </summary>
public sealed class PlayerData
{
    // The seven gameplay values below are always written as 0 and never read back: the game state recomputes them
    // from the levels at every load. The five prices are written as fixed values and never read back either.
    public float BrickSpeed;
    public float BrickGeneratingTime;
    public float BallSpeed;
    public int NumberOfBalls;
    public float ShootingSpeed;
    public int BallDamage;
    public float BonusTime;
    public long Coins;
    public int levelOfBallSpeed;
    public int levelOfShootingSpeed;
    public int levelOfBallsNumber;
    public int levelOfBallDamage;
    public int levelOfBonusTime;
    public int priceOfBallSpeed;
    public int priceOfShootingSpeed;
    public int priceOfBallsNumber;
    public int priceOfBallDamage;
    public int priceOfBonusTime;
    public int collectedCoins;
    public long highScore;
    public bool newHighScore;
    public bool no_ads;
    public bool randomBricks;
    public int maxOfBonus;
    public int shotDownBricks;
    public int coinsMultiplikator;
    public long score;
    public string? nickname;
    public bool nicknameAgree;
    public bool ShowNicknameForm;
    public bool dontShowAgainCheckBox;
    public int AdCounter;
    public bool MuteMusic;
    public bool MuteSounds;
    public float MusicVolume;
    public float SoundVolume;
    public bool IsAutoSignIn;
    public bool IsFingerTracking;
    public bool ReturnToOriginalPosition;

    internal const int FixedPriceOfBallSpeed = 1;
    internal const int FixedPriceOfShootingSpeed = 1;
    internal const int FixedPriceOfBallsNumber = 1;
    internal const int FixedPriceOfBallDamage = 1000;
    internal const int FixedPriceOfBonusTime = 1000;

    /// <summary>A record with the fixed members set and the optional members at their defaults.</summary>
    public PlayerData()
    {
        priceOfBallSpeed = FixedPriceOfBallSpeed;
        priceOfShootingSpeed = FixedPriceOfShootingSpeed;
        priceOfBallsNumber = FixedPriceOfBallsNumber;
        priceOfBallDamage = FixedPriceOfBallDamage;
        priceOfBonusTime = FixedPriceOfBonusTime;
        SetDefault();
    }

    /// <summary>Values of the optional members for records written before they existed.</summary>
    public void SetDefault()
    {
        AdCounter = 0;
        MuteMusic = false;
        MuteSounds = false;
        MusicVolume = 0.35f;
        SoundVolume = 0.5f;
        IsAutoSignIn = true;
        IsFingerTracking = false;
        ReturnToOriginalPosition = false;
    }
}
