using System.Globalization;
using Rowfall.Platform;
using Rowfall.State;

namespace Rowfall.Menus;

/// <summary>Prices an assistant shooter from the five levels each time it is shown; buying it only logs, so the shop
/// shows it as not available yet. The price is red while the coins do not cover it.</summary>
public sealed class AssistantShooterButton : Component
{
    public UiButton Button = null!;
    public UiText ButtonText = null!;

    private int AssistantShooterPrice;

    public int Price => AssistantShooterPrice;

    protected internal override void OnEnable()
    {
        var d = DataManager.instance;
        if (d == null)
            return;
        AssistantShooterPrice = 10 * (d.levelOfBallSpeed + d.levelOfBallsNumber) + 20 * d.levelOfShootingSpeed
            + 40 * (d.levelOfBallDamage + d.levelOfBonusTime);
        // Strictly below: a balance equal to the price is not enough.
        Button.Interactable = AssistantShooterPrice < d.Coins;
        ButtonText.Text = AssistantShooterPrice.ToString(CultureInfo.InvariantCulture);
        ButtonText.Color = Button.Interactable ? MainMenu.AffordableColor : MainMenu.UnaffordableColor;
    }

    public void BuyAssistentShooter() => Engine.Log.Info("BuyAssistant");
}
