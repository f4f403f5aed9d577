/*
 * Drives the main menu through a MenuGame on a temp data dir to check which line the shop shows
 * and how its offers look. A test that needs a given purse seeds the save first, then enters the
 * menu and opens the shop. Presses go to the UI as canvas points, and the outcome is read from one
 * shared text, the notEnoughCoins object of ShopOffers. Refusals must also leave coins and
 * ownership as they were seeded.
 */
using Rowfall.Menus;
using Rowfall.Platform;

namespace Rowfall.Tests.Menus;

/// <summary>The shop tells the player why it opened only when a purchase failed, and shows what can't be afforded.</summary>
public sealed class ShopMessageTests : IDisposable
{
    private readonly MenuGame _game = new();

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// Sends a press and a release at the control's centre instead of calling its click, so a
    /// disabled button can be pressed too.
    /// </summary>
    private void Press(UiElement c)
    {
        _game.Engine.Ui.Press(c.CanvasCenter);
        _game.Engine.Ui.Release(c.CanvasCenter);
    }

    /// <summary>
    /// Climbs the parents from the object itself, so root counts as being under root; running out
    /// of parents gives false.
    /// </summary>
    private static bool IsUnder(GameObject o, GameObject root)
    {
        for (var p = o; p != null; p = p.Parent)
            if (p == root)
                return true;
        return false;
    }

    private UiText Message => _game.Engine.FindComponent<ShopOffers>()!.notEnoughCoins!.GetComponent<UiText>()!;

    /// <summary>
    /// The test reads these texts as a script: the start, the end and the word "back" decide which
    /// buttons are pressed, so a new row must keep to that wording.
    /// </summary>
    public static TheoryData<string, bool> Openings => new()
    {
        { "shop button", false },
        { "failed purchase", true },
        { "failed purchase, back, shop button", false },
    };

    [Theory]
    [MemberData(nameof(Openings))]
    public void The_not_enough_coins_message_shows_only_after_a_failed_purchase(string how, bool shown)
    {
        var menu = _game.EnterMenu();
        var shopButton = _game.Control<UiButton>("GoToShop");
        var buyDamage = menu.ballDamageButton.GetComponent<UiButton>()!;
        // Relies on a fresh save holding too few coins for the damage upgrade; the failed purchase
        // is what opens the shop here.
        if (how.StartsWith("failed purchase"))
            Press(buyDamage);
        if (how.EndsWith("shop button"))
        {
            if (how.Contains("back"))
                Press(_game.Control<UiButton>("Back"));
            Press(shopButton);
        }

        Assert.True(menu.shop.ActiveSelf);
        Assert.Equal(shown, Message.IsShown);
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(120, false)] // equal to the price is not enough
    [InlineData(121, true)]
    public void The_assistant_shooters_price_is_red_while_it_cannot_be_bought(int coins, bool affordable)
    {
        _game.Seed(d => d.Coins = coins);
        var menu = _game.EnterMenu();
        menu.GoToShop();
        var assistant = _game.Engine.FindComponent<AssistantShooterButton>()!;

        // Pins the price the rows are built around: 120 coins is still refused and 121 is the
        // first sum accepted. A changed price fails here instead of as a puzzling colour.
        Assert.Equal(120, assistant.Price);
        Assert.Equal(affordable, assistant.Button.Interactable);
        Assert.Equal(affordable ? MainMenu.AffordableColor : MainMenu.UnaffordableColor, assistant.ButtonText.Color);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(10_000)]
    public void The_assistant_shooter_is_shown_as_not_available_and_a_press_says_why(int coins)
    {
        _game.Seed(d => d.Coins = coins);
        var menu = _game.EnterMenu();
        menu.GoToShop();
        var assistant = _game.Engine.FindComponent<AssistantShooterButton>()!;
        // Collects the texts really drawn inside the button, so the exact match below also fails
        // if the price is drawn beside the label.
        var labels = _game.Engine.Ui.DrawOrder.OfType<UiText>()
            .Where(t => IsUnder(t.GameObject, assistant.Button.GameObject)).Select(t => t.Text).ToList();

        Assert.Equal([ShopOffers.AssistantNotAvailableLabel], labels);
        Assert.False(assistant.ButtonText.IsShown);
        Press(assistant.Button);

        Assert.True(Message.IsShown);
        Assert.Equal(ShopOffers.AssistantNotAvailableText, Message.Text);
        // The 10,000 row matters here: the sum is far above the price of 120, yet the press must
        // neither take coins nor give the shooter.
        Assert.Equal(coins, _game.Data.Coins);
        Assert.False(_game.Data.AssistantShooter);
    }

    /// <summary>
    /// The coins passed to NeedsText must equal the row's coins column, since the expected line is
    /// built from them. The owned row expects silence although its 0 coins would not cover the
    /// price either.
    /// </summary>
    public static TheoryData<string, int, bool, string?> Refusals => new()
    {
        // offer pressed, coins, owned already, the line the shop shows (null: none)
        { "Remove ads", 60, false, ShopOffers.NeedsText("Remove ads", ShopOffers.RemoveAdsPrice, 60) },
        { "Random bricks", 0, false, ShopOffers.NeedsText("Random bricks", ShopOffers.RandomBricksPrice, 0) },
        { "Remove ads", 0, true, null },
        { "Assistant shooter", 0, false, ShopOffers.AssistantNotAvailableText },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void Pressing_an_offer_the_coins_do_not_cover_says_why(string offer, int coins, bool owned, string? line)
    {
        _game.Seed(d =>
        {
            d.Coins = coins;
            d.no_ads = owned;
        });
        var menu = _game.EnterMenu();
        menu.GoToShop();
        var offers = _game.Engine.FindComponent<ShopOffers>()!;
        // Any other name falls through to the assistant shooter's button, so a new offer needs its
        // own arm.
        var button = offer switch
        {
            "Remove ads" => offers.removeAdsButton,
            "Random bricks" => offers.randomBricksButton,
            _ => _game.Engine.FindComponent<AssistantShooterButton>()!.Button,
        };
        // The button is disabled, yet its press has to be answered. With the message hidden
        // beforehand, a line seen afterwards must come from that press.
        Assert.False(button.Interactable);
        Assert.False(Message.IsShown);

        Press(button);

        Assert.Equal(line != null, Message.IsShown);
        if (line != null)
            Assert.Equal(line, Message.Text);
        Assert.Equal(coins, _game.Data.Coins);
        Assert.Equal(owned, _game.Data.no_ads);

        // Opened again, the shop starts without the line; an upgrade's failed purchase shows its own words.
        Press(_game.Control<UiButton>("Back"));
        // Needs each row's coins, 60 at most, to be too few for the damage upgrade as well; a
        // richer row would buy it instead of opening the shop.
        Press(menu.ballDamageButton.GetComponent<UiButton>()!);
        Assert.True(Message.IsShown);
        Assert.Equal(ShopOffers.NotEnoughCoinsText, Message.Text);
    }
}
