/*
 * Gives brick, score, coin and save operations of the game state their signatures without any
 * behaviour. Each body only throws NotImplementedException, so a call changes no state, returns no
 * value to test, and passes the exception to its caller.
 */
namespace Rowfall.State;

// Placeholders until the economy lands; replaced, not extended.
public sealed partial class DataManager
{
    public void InceraseHealth() => throw new NotImplementedException();
    public bool CheckBrickCounter() => throw new NotImplementedException();
    public bool CheckBonusBrickCounter() => throw new NotImplementedException();
    public void IncreaseScore(int points) => throw new NotImplementedException();
    public void IncreaseEnemyScore(int points) => throw new NotImplementedException();
    public void IncreaseCoinsAndCollectedCoins(bool biggerHealth) => throw new NotImplementedException();
    public void IncreaseEnemyCollectedCoins(bool biggerHealth) => throw new NotImplementedException();
    public void SaveData() => throw new NotImplementedException();
    public void LoadData() => throw new NotImplementedException();
}
