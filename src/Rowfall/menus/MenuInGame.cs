using Rowfall.State;

namespace Rowfall.Menus;

/// <summary>The in-game menu of the endless scene. Behaviour lands with the menus.</summary>
public sealed class MenuInGame : Singleton<MenuInGame>
{
    /// <summary>Refreshes the score and coin texts.</summary>
    public void SetMenuInGame() { }
}
