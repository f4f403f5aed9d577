namespace Rowfall.Field;

/// <summary>The end of a run, when an ordinary brick reaches the bottom line (the end-of-run manager registers as it).</summary>
public interface IRunEnd
{
    void EndGame();

    void GoToMainMenu();

    void EndBattleGame();
}
