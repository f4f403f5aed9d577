using System.Globalization;
using Rowfall.Platform;
using Rowfall.State;

namespace Rowfall.Menus;

/// <summary>
/// The shop panel's one-off purchases for coins: no advertisements (which also doubles coin income) and rows with
/// gaps. Prices are a few good runs' worth, so they are goals rather than the first thing a player buys.
/// </summary>
public sealed class ShopOffers : Component
{
    public const int RemoveAdsPrice = 5000;
    public const int RandomBricksPrice = 2000;

    public UiText coinsText = null!;
    public UiButton removeAdsButton = null!;
    public UiText removeAdsText = null!;
    public UiButton randomBricksButton = null!;
    public UiText randomBricksText = null!;
    public GameObject menu = null!;
    /// <summary>"Not enough coins…": shown only when a purchase in the menu failed (<see cref="ShowNotEnoughCoins"/>).</summary>
    public GameObject? notEnoughCoins;

    protected internal override void OnEnable()
    {
        notEnoughCoins?.SetActive(false);
        Refresh();
    }

    public const string NotEnoughCoinsText = "Not enough coins for that upgrade yet.\nPlay a run to earn more, or treat yourself here.";

    /// <summary>The shop was opened by a purchase the coins did not cover.</summary>
    public void ShowNotEnoughCoins() => ShowMessage(NotEnoughCoinsText);

    /// <summary>An offer the coins do not cover was pressed: says what it needs.</summary>
    public void ShowNeeds(string offer, int price)
    {
        long coins = DataManager.instance?.Coins ?? 0;
        ShowMessage(NeedsText(offer, price, coins));
    }

    public static string NeedsText(string offer, int price, long coins) =>
        string.Create(CultureInfo.InvariantCulture, $"{offer} needs {price} coins.\nYou have {coins}: play a run to earn more.");

    public const string AssistantNotAvailableText = "The assistant shooter is not available yet:\nit is still being built. No coins are taken.";

    /// <summary>What the assistant shooter's button reads instead of a price.</summary>
    public const string AssistantNotAvailableLabel = "Not available";

    /// <summary>The dimmed "Remove ads" offer was pressed: says why, unless it is owned.</summary>
    public void RefuseRemoveAds()
    {
        if (DataManager.instance is { no_ads: false })
            ShowNeeds("Remove ads", RemoveAdsPrice);
    }

    /// <summary>The dimmed "Random bricks" offer was pressed: says why, unless it is owned.</summary>
    public void RefuseRandomBricks()
    {
        if (DataManager.instance is { randomBricks: false })
            ShowNeeds("Random bricks", RandomBricksPrice);
    }

    /// <summary>Shows a line under the wallet until the shop is opened again.</summary>
    public void ShowMessage(string text)
    {
        if (notEnoughCoins == null)
            return;
        if (notEnoughCoins.GetComponent<UiText>() is { } message)
            message.Text = text;
        notEnoughCoins.SetActive(true);
    }

    public void BuyRemoveAds()
    {
        var d = DataManager.instance;
        if (d == null || d.no_ads || d.Coins < RemoveAdsPrice)
            return;
        d.Coins -= RemoveAdsPrice;
        d.RemoveAds();
        AfterPurchase();
    }

    public void BuyRandomBricks()
    {
        var d = DataManager.instance;
        if (d == null || d.randomBricks || d.Coins < RandomBricksPrice)
            return;
        d.Coins -= RandomBricksPrice;
        d.RandomBricks();
        AfterPurchase();
    }

    /// <summary>Back to the main menu panel.</summary>
    public void CloseShop()
    {
        GameObject.SetActive(false);
        menu.SetActive(true);
    }

    public void Refresh()
    {
        var d = DataManager.instance;
        if (d == null)
            return;
        coinsText.Text = d.Coins.ToString(CultureInfo.InvariantCulture);
        SetOffer(removeAdsButton, removeAdsText, d.no_ads, RemoveAdsPrice, d.Coins);
        SetOffer(randomBricksButton, randomBricksText, d.randomBricks, RandomBricksPrice, d.Coins);
    }

    private void AfterPurchase()
    {
        Refresh();
        // The menu behind shows the new balance when the shop closes.
        MainMenu.instance?.SetAndCheck();
    }

    private static void SetOffer(UiButton button, UiText priceText, bool owned, int price, long coins)
    {
        button.Interactable = !owned && coins >= price;
        priceText.Text = owned ? "Owned" : price.ToString(CultureInfo.InvariantCulture);
        priceText.Color = owned || coins >= price ? MainMenu.AffordableColor : MainMenu.UnaffordableColor;
        // An owned offer has no price: the coin beside its "Owned" would read as one.
        if (priceText.GameObject.Parent is { } plate)
        {
            for (int i = 0; i < plate.Children.Count; i++)
            {
                var child = plate.Children[i];
                if (child.GetComponent<UiImage>() is { Sprite: CoinSprite })
                    child.SetActive(!owned);
            }
        }
    }

    /// <summary>The coin picture beside a price.</summary>
    public const string CoinSprite = "coin";
}
