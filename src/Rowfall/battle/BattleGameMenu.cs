using Rowfall.Field;
using Rowfall.Menus;
using Rowfall.Platform;
using Rowfall.State;

namespace Rowfall.Battle;

/// <summary>
/// The in-game menu of the battle scene: the scoreboard with both sides' points and shot-down bricks, the bonus-game
/// announcement, and the pause menu of <see cref="InGameMenuBase{T}"/>, which behaves as in the endless game.
/// </summary>
public sealed class BattleGameMenu : InGameMenuBase<BattleGameMenu>, IBattleMenuTexts
{
    public const int MainMenuScene = SceneIndex.MainMenu;

    public UiText YourScore = null!;
    public UiText EnemyScore = null!;
    public UiText YourShotBricks = null!;
    public UiText EnemyShotBricks = null!;

    /// <summary>The bonus-game announcement, hidden in the scene; shown for two seconds of game time at the start of a
    /// bonus game, as in the endless game.</summary>
    public UiText? BonusGameText;

    // Each label keeps the value it last formatted, so a refresh with unchanged values allocates nothing.
    private long _shownScore = -1, _shownEnemyScore = -1, _shownBricks = -1, _shownEnemyBricks = -1;

    protected internal override void Start()
    {
        SetBattleMenuInGame();
        AnnounceBonusGame(BonusGameText);
    }

    /// <summary>Shows both sides' points and shot-down bricks as plain decimal numbers.</summary>
    public void SetBattleMenuInGame()
    {
        var d = DataManager.instance;
        if (d == null)
            return;
        Show(YourScore, d.score, ref _shownScore);
        Show(EnemyScore, d.enemyScore, ref _shownEnemyScore);
        Show(YourShotBricks, d.BattlePlayerShotBricks, ref _shownBricks);
        Show(EnemyShotBricks, d.BattleEnemyShotBricks, ref _shownEnemyBricks);
    }
}
