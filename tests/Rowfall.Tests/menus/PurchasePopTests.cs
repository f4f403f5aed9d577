/*
 * Buys one ball speed upgrade in the real main menu and checks that the level and price texts grow
 * for a moment and then return to their size, while merely opening the menu animates nothing.
 */
using Rowfall.Menus;
using Rowfall.Platform;

namespace Rowfall.Tests.Menus;

public sealed class PurchasePopTests : IDisposable
{
    private readonly MenuGame _game = new();

    public void Dispose() => _game.Dispose();

    [Fact]
    public void A_purchase_pops_the_level_and_the_price_and_opening_the_menu_does_not()
    {
        _game.Seed(d => d.Coins = 10_000);
        var menu = _game.EnterMenu();
        _game.Frames(3);
        var level = menu.ballSpeedLevel;
        var price = MainMenu.PriceText(menu.ballSpeedButton)!;
        // Read before the click, these are the resting sizes that both the growth and the return
        // are measured against.
        float levelSize = level.FontSize, priceSize = price.FontSize;
        var pops = new List<TextPop>();
        _game.Engine.FindComponents(pops);
        Assert.Contains(pops, p => p.text == level);
        Assert.Contains(pops, p => p.text == price);
        Assert.DoesNotContain(pops, p => p.Popping);

        Assert.True(menu.ballSpeedButton.GetComponent<UiButton>()!.Click());
        _game.Frames(6); // a tenth of a second
        Assert.True(level.FontSize > levelSize * 1.15f, $"level at {level.FontSize}");
        Assert.True(price.FontSize > priceSize * 1.15f, $"price at {price.FontSize}");

        // By 36 frames after the click the pop is over, and the sizes must match exactly, not
        // nearly.
        _game.Frames(30);
        Assert.Equal(levelSize, level.FontSize);
        Assert.Equal(priceSize, price.FontSize);
    }
}
