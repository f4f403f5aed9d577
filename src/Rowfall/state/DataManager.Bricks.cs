using Rowfall.Platform;

namespace Rowfall.State;

// Brick health ceiling and the counters that pick big and bonus bricks.
public sealed partial class DataManager
{
    /// <summary>Raises the brick health ceiling once per new row, by a step that grows with the ball damage level.</summary>
    public void InceraseHealth()
    {
        int level = levelOfBallDamage;
        int step = level switch
        {
            <= 0 => 0,
            <= 3 => 1,
            <= 5 => 2,
            <= 10 => 4,
            <= 20 => 6,
            <= 30 => 8,
            <= 40 => 10,
            _ => 14,
        };
        BrickHealth = unchecked(BrickHealth + step);
    }

    /// <summary>Counts one new brick; true when it is a big brick. A bonus game has none and counts nothing.</summary>
    public bool CheckBrickCounter()
    {
        if (bonusGame)
            return false;
        brickCounter++;
        if (brickCounter != randomBrickHealth)
            return false;
        brickCounter = 0;
        return true;
    }

    /// <summary>Counts one new brick; true when it is a bonus brick.</summary>
    public bool CheckBonusBrickCounter()
    {
        bonusBrickCounter++;
        if (bonusBrickCounter != randomBonusBrick)
            return false;
        bonusBrickCounter = 0;
        return true;
    }

    /// <summary>Draws the bonus-brick interval (100..199) and the big-brick interval (51..99, never a multiple of 5).</summary>
    private void DrawBrickIntervals(GameRandom random)
    {
        randomBonusBrick = random.Range(100, 200);
        int health = random.Range(50, 100);
        if (health % 10 == 0)
            health += random.Range(1, 9);
        if (health % 5 == 0)
            health += random.Range(1, 4);
        randomBrickHealth = health;
    }
}
