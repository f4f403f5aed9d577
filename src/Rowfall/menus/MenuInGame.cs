using Rowfall.Field;
using Rowfall.Platform;
using Rowfall.State;

namespace Rowfall.Menus;

/// <summary>
/// The in-game menu of the endless scene: score and collected-coins texts, the bonus-game announcement, and the
/// pause menu of <see cref="InGameMenuBase{T}"/>.
/// </summary>
public sealed class MenuInGame : InGameMenuBase<MenuInGame>, IMenuInGameTexts
{
    public UiText collectedCoinsText = null!;
    public UiText currentScoreText = null!;
    public UiText BonusGameText = null!;

    // Texts keep what they last formatted, so a refresh with unchanged values allocates nothing.
    private long _shownCoins = -1;
    private long _shownScore = -1;

    protected internal override void Start() => AnnounceBonusGame(BonusGameText);

    public void SetMenuInGame()
    {
        Show(collectedCoinsText, DataManager.instance?.collectedCoins ?? 0, ref _shownCoins);
        Show(currentScoreText, DataManager.instance?.score ?? 0, ref _shownScore);
    }
}
