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

    /// <summary>Ends the run (or the battle) once the physics step's contacts are all delivered: the end saves, and
    /// nothing is written inside a contact callback.</summary>
    void EndAfterStep(bool battle);
}
