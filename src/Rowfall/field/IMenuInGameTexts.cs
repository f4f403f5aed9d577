namespace Rowfall.Field;

/// <summary>The endless scene's score and coin texts, refreshed after a brick pays.</summary>
public interface IMenuInGameTexts
{
    void SetMenuInGame();
}
