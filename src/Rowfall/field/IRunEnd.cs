using Rowfall.Platform;

namespace Rowfall.Field;

/// <summary>The end of a run, when an ordinary brick reaches the bottom line (the end-of-run manager registers as it).</summary>
public interface IRunEnd
{
    void EndGame();

    /// <summary>Names the brick whose arrival at the bottom line ends the run (shown while the end holds).</summary>
    void ReachedBottom(GameObject brick);

    void GoToMainMenu();

    void EndBattleGame();
}
