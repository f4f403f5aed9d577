using Rowfall.State;

namespace Rowfall.Menus;

/// <summary>Ends a run. Behaviour lands with the end of a run; the field falls back to stopping time without it.</summary>
public sealed class EndGameManager : Singleton<EndGameManager>
{
    public bool endGame;

    public void EndGame() { }

    public void GoToMainMenu() { }

    public void EndBattleGame() { }
}
