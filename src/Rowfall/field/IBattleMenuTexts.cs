namespace Rowfall.Field;

/// <summary>The battle scene's score and coin texts, refreshed after a brick pays either side.</summary>
public interface IBattleMenuTexts
{
    void SetBattleMenuInGame();
}
