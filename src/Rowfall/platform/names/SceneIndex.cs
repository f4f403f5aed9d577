namespace Rowfall.Platform;

/// <summary>Build indices of the game's scenes.</summary>
public static class SceneIndex
{
    public const int MainMenu = 0;
    public const int Endless = 1;
    public const int Battle = 2;
}
