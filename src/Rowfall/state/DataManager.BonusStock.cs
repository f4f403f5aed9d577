namespace Rowfall.State;

// Bonus stock and achievements; filled in with the bonus bar.
public sealed partial class DataManager
{
    public void AddBonus(string bonus, bool enemy)
    {
        _ = bonus;
        _ = enemy;
    }

    /// <summary>Prepares a bonus game: a shorter bonus-brick interval and a full player stock.</summary>
    public void BonusGame()
    {
        randomBonusBrick = Engine.Random.Range(50, 100);
        extraShooterCounter = maxOfBonus;
        extraBallsCounter = maxOfBonus;
        freezeCounter = maxOfBonus;
        ballDamageCounter = maxOfBonus;
        laserCounter = maxOfBonus;
    }

    public void IncreaseShotDownBricks()
    {
        shotDownBricks++;
    }
}
