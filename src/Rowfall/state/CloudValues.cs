/*
 * Holds the one list of cloud keys and their declarations, shared by the code that starts, loads
 * and displays the cloud copy. Callers pass their CloudSave through Declared and use the returned
 * instance, which is the one they gave. CloudSaveStartup does so before starting the service, and
 * the others before reading values, so the order in which they run does not matter.
 */
using Rowfall.Platform.Cloud;

namespace Rowfall.State;

/// <summary>The thirteen cloud values of the main progress: keys, types, persistence kinds and defaults.</summary>
public static class CloudValues
{
    public const string Coins = "Coins";
    public const string HighScore = "HighScore";
    public const string BallSpeedLevel = "BallSpeedLevel";
    public const string ShootingSpeedLevel = "ShootingSpeedLevel";
    public const string BallsNumberLevel = "BallsNumberLevel";
    public const string BallDamageLevel = "BallDamageLevel";
    public const string BonusTimeLevel = "BonusTimeLevel";
    public const string CoinsMultiplier = "CoinsMultiplier";
    public const string NoAds = "NoAds";
    public const string RandomBricks = "RandomBricks";
    public const string ShotDownBricks = "ShotDownBricks";
    public const string MaxOfBonus = "MaxOfBonus";
    public const string Nickname = "Nickname";

    /// <summary>Declares the values on first use; later calls find them declared.</summary>
    public static CloudSave Declared(CloudSave cloud)
    {
        // Nickname is declared last, so finding it means the whole list went through; a new value
        // belongs above it.
        if (cloud.IsDeclared(Nickname))
            return cloud;
        // CloudAutoLoad takes zero coins or a zero high score as no cloud progress, so a non-zero
        // default on both would make an empty cloud load over local progress.
        cloud.Declare(Coins, CloudValueType.Int64, CloudPersistence.Latest, 0L);
        // The only value kept by Highest; the rest use Latest, since coins, for one, can go down
        // as well as up.
        cloud.Declare(HighScore, CloudValueType.Int64, CloudPersistence.Highest, 0L);
        cloud.Declare(BallSpeedLevel, CloudValueType.Int32, CloudPersistence.Latest, 1);
        cloud.Declare(ShootingSpeedLevel, CloudValueType.Int32, CloudPersistence.Latest, 1);
        cloud.Declare(BallsNumberLevel, CloudValueType.Int32, CloudPersistence.Latest, 1);
        cloud.Declare(BallDamageLevel, CloudValueType.Int32, CloudPersistence.Latest, 1);
        cloud.Declare(BonusTimeLevel, CloudValueType.Int32, CloudPersistence.Latest, 1);
        cloud.Declare(CoinsMultiplier, CloudValueType.Int32, CloudPersistence.Latest, 1);
        cloud.Declare(NoAds, CloudValueType.Boolean, CloudPersistence.Latest, false);
        cloud.Declare(RandomBricks, CloudValueType.Boolean, CloudPersistence.Latest, false);
        cloud.Declare(ShotDownBricks, CloudValueType.Int32, CloudPersistence.Latest, 0);
        cloud.Declare(MaxOfBonus, CloudValueType.Int32, CloudPersistence.Latest, 1);
        cloud.Declare(Nickname, CloudValueType.String, CloudPersistence.Latest, "");
        return cloud;
    }
}
