using Rowfall.Platform;

namespace Rowfall.State;

/// <summary>
/// The game-state object: progress, economy, run state and settings. Every system reads and writes its public fields
/// through <see cref="instance"/>. A new one is made at each load of the main menu; its data stays valid while a game
/// scene runs after the menu has been unloaded.
/// </summary>
public sealed partial class DataManager : Component, IAfterStep
{
    /// <summary>The one game-state object of the current engine; it stays reachable after its scene has gone.</summary>
    public static DataManager? instance => Engine.Current?.Instances.Get<DataManager>();

    public int BrickHealth;
    public float BrickSpeed = 0.33f;
    public float BrickGeneratingTime = 3f;
    public float BallSpeed = 5f;
    public int NumberOfBalls = 1;
    public float ShootingSpeed = 0.5f;
    public int BallDamage = 1;
    public float BonusTime = 5f;
    public long Coins;
    public int collectedCoins;
    public long highScore;
    public long score;
    public long enemyScore;
    public bool newHighScore;
    public int levelOfBallSpeed = 1;
    public int levelOfShootingSpeed = 1;
    public int levelOfBallsNumber = 1;
    public int levelOfBallDamage = 1;
    public int levelOfBonusTime = 1;
    public int maxLevel100 = 100;
    public int maxLevel50 = 50;
    public float priceMultiplikator = 1.15f;
    public int coinsMultiplikator = 1;
    public bool no_ads;
    public bool randomBricks;
    public int brickCounter;
    private int bonusBrickCounter;
    private int randomBrickHealth;
    private int randomBonusBrick;
    public int shotDownBricks;
    public const string EXTRA_SHOOTER = BonusKeys.ExtraShooter;
    public const string EXTRA_BALLS = BonusKeys.ExtraBalls;
    public const string FREEZE = BonusKeys.Freeze;
    public const string BALL_DAMAGE = BonusKeys.BallDamage;
    public const string LASER = BonusKeys.Laser;
    public int maxOfBonus = 1;
    public int EnemyMaxOfBonus = 1;
    public int extraShooterCounter;
    public int extraBallsCounter;
    public int freezeCounter;
    public int ballDamageCounter;
    public int laserCounter;
    public int enemyExtraShooterCounter;
    public int enemyExtraBallsCounter;
    public int enemyFreezeCounter;
    public int enemyBallDamageCounter;
    public int enemyLaserCounter;
    public string? nickname;
    public bool dontShowAgainCheckBox;
    public bool showNicknameForm;
    public bool bonusGame;
    public int RewardMultiplier;
    public int AdCounter;
    public bool MuteMusic;
    public bool MuteSounds;
    public float MusicVolume;
    public float SoundVolume;
    public bool IsAutoSignIn;
    public bool IsFingerTracking;
    public bool ReturnToOriginalPosition;
    public int BattlePlayerShotBricks;
    public int BattleEnemyShotBricks;
    public bool AssistantShooter;
    public int EnemyCollectedCoins;
    public bool IsEasyDifficulty;
    public bool IsMediumDifficulty;
    public bool IsHardDifficulty;

    /// <summary>Starting values that the main-menu scene gives where the constructor has none; a save file replaces them.</summary>
    public static void ApplySceneDefaults(DataManager d)
    {
        d.MusicVolume = 0.35f;
        d.SoundVolume = 0.5f;
        d.IsAutoSignIn = true;
    }

    /// <summary>
    /// Registers this object unless another one is registered whose scene is still loaded. The previous object is
    /// only replaced here, so its data stays reachable while a game scene runs after the menu has gone.
    /// </summary>
    protected internal override void Awake()
    {
        var registered = Engine.Instances.Get<DataManager>();
        if (registered == null || registered.GameObject.IsDestroyed)
        {
            Engine.Instances.Set(this);
            LoadData();
        }
        else
        {
            GameObject.Destroy();
        }
    }

    /// <summary>Per-visit values: drawn afresh each time the main menu loads.</summary>
    protected internal override void Start()
    {
        RewardMultiplier = GetRewardAdBonusMultiplier();
        AssistantShooter = false;
        BattlePlayerShotBricks = 0;
        BattleEnemyShotBricks = 0;
        CalculateUpgradeItemsFromLevel();
        DrawBrickIntervals(Engine.Random);
    }
}
