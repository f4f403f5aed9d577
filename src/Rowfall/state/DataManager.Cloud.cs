using Rowfall.Platform;
using Rowfall.Platform.Cloud;

namespace Rowfall.State;

// The cloud copy of the main progress.
public sealed partial class DataManager
{
    /// <summary>Writes the thirteen cloud values from this object and asks the service to upload them.</summary>
    public void SaveCloudData()
    {
        var cloud = CloudValues.Declared(Engine.Services.Cloud);
        cloud.SetLong(CloudValues.Coins, Coins);
        cloud.SetInt(CloudValues.BallDamageLevel, levelOfBallDamage);
        cloud.SetInt(CloudValues.BallsNumberLevel, levelOfBallsNumber);
        cloud.SetInt(CloudValues.BallSpeedLevel, levelOfBallSpeed);
        cloud.SetInt(CloudValues.BonusTimeLevel, levelOfBonusTime);
        cloud.SetInt(CloudValues.CoinsMultiplier, coinsMultiplikator);
        cloud.SetLong(CloudValues.HighScore, highScore);
        cloud.SetInt(CloudValues.MaxOfBonus, maxOfBonus);
        cloud.SetString(CloudValues.Nickname, nickname ?? "");
        cloud.SetBool(CloudValues.NoAds, no_ads);
        cloud.SetBool(CloudValues.RandomBricks, randomBricks);
        cloud.SetInt(CloudValues.ShootingSpeedLevel, levelOfShootingSpeed);
        cloud.SetInt(CloudValues.ShotDownBricks, shotDownBricks);
        cloud.Save();
    }

    /// <summary>
    /// Asks the service to fetch, then at once replaces the synced fields with the service's copies (every field,
    /// coins too), recomputes the gameplay values, refreshes the main menu when it is showing and saves.
    /// </summary>
    public void LoadCloudData()
    {
        var cloud = CloudValues.Declared(Engine.Services.Cloud);
        cloud.Load();
        Coins = cloud.GetLong(CloudValues.Coins);
        levelOfBallDamage = cloud.GetInt(CloudValues.BallDamageLevel);
        levelOfBallsNumber = cloud.GetInt(CloudValues.BallsNumberLevel);
        levelOfBallSpeed = cloud.GetInt(CloudValues.BallSpeedLevel);
        levelOfBonusTime = cloud.GetInt(CloudValues.BonusTimeLevel);
        coinsMultiplikator = cloud.GetInt(CloudValues.CoinsMultiplier);
        highScore = cloud.GetLong(CloudValues.HighScore);
        maxOfBonus = cloud.GetInt(CloudValues.MaxOfBonus);
        nickname = cloud.GetString(CloudValues.Nickname);
        no_ads = cloud.GetBool(CloudValues.NoAds);
        randomBricks = cloud.GetBool(CloudValues.RandomBricks);
        levelOfShootingSpeed = cloud.GetInt(CloudValues.ShootingSpeedLevel);
        shotDownBricks = cloud.GetInt(CloudValues.ShotDownBricks);
        CalculateUpgradeItemsFromLevel();
        if (Engine.Scenes.ActiveSceneIndex == SceneIndex.MainMenu)
        {
            var menu = Engine.FindComponent<IMenuRefresh>();
            menu?.CalculatePrices();
            menu?.SetAndCheck();
        }
        SaveData();
    }
}
