namespace Rowfall.State;

/// <summary>The player's bonus buttons, refreshed when the stock changes (the bonus bar registers as it).</summary>
public interface IPlayerBonusStock
{
    void CheckButtonsInBonusMenu();
}
