namespace Rowfall.State;

/// <summary>The main menu's refresh, for state changes made outside the menu (a cloud load, a rewarded video).</summary>
public interface IMenuRefresh
{
    void CalculatePrices();

    void SetAndCheck();
}
