namespace Rowfall.State;

// Bonus stock and achievements; filled in with the bonus bar.
public sealed partial class DataManager
{
    public void AddBonus(string bonus, bool enemy)
    {
        _ = bonus;
        _ = enemy;
    }

    public void IncreaseShotDownBricks()
    {
        shotDownBricks++;
    }
}
