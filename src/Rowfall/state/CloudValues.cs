using Rowfall.Platform.Cloud;
using Rowfall.Platform.Merge;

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

    /// <summary>
    /// The thirteen values with the rules their copies merge by: levels, multiplier, bonus cap and high score only
    /// grow; the purchases stay bought; coins and shot-down bricks are kept per computer (ledgers); the registered
    /// nickname is set once.
    /// </summary>
    public static IReadOnlyList<CloudValue> Declarations { get; } =
    [
        new(Coins, CloudValueType.Int64, MergeRule.Ledger, 0, ""),
        new(HighScore, CloudValueType.Int64, MergeRule.Highest, 0, ""),
        new(BallSpeedLevel, CloudValueType.Int32, MergeRule.Highest, 1, ""),
        new(ShootingSpeedLevel, CloudValueType.Int32, MergeRule.Highest, 1, ""),
        new(BallsNumberLevel, CloudValueType.Int32, MergeRule.Highest, 1, ""),
        new(BallDamageLevel, CloudValueType.Int32, MergeRule.Highest, 1, ""),
        new(BonusTimeLevel, CloudValueType.Int32, MergeRule.Highest, 1, ""),
        new(CoinsMultiplier, CloudValueType.Int32, MergeRule.Highest, 1, ""),
        new(NoAds, CloudValueType.Boolean, MergeRule.Highest, 0, ""),
        new(RandomBricks, CloudValueType.Boolean, MergeRule.Highest, 0, ""),
        new(ShotDownBricks, CloudValueType.Int32, MergeRule.Ledger, 0, "", DataManager.ShotDownBricksWrap),
        new(MaxOfBonus, CloudValueType.Int32, MergeRule.Highest, 1, ""),
        new(Nickname, CloudValueType.String, MergeRule.SetOnce, 0, "", isValidText: NicknameRule.IsValid),
    ];

    /// <summary>Declares the values on first use; later calls find them declared.</summary>
    public static CloudSave Declared(CloudSave cloud)
    {
        if (cloud.IsDeclared(Nickname))
            return cloud;
        foreach (var v in Declarations)
        {
            object initial = v.Type == CloudValueType.String ? v.DefaultText : v.DefaultNumber;
            cloud.Declare(v.Key, v.Type, v.Rule, initial, v.Wrap, v.IsValidText);
        }
        cloud.PrepareUploads();
        return cloud;
    }
}
