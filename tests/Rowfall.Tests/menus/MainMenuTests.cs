/*
 * Drives the main menu and its shop through their real buttons and checks the game state, the
 * labels and the save file together. A test seeds the save where it needs one, enters the menu,
 * clicks, and then compares; seeding comes first because the menu takes its labels from the loaded
 * state. The small switch helpers let one theory cover the five upgrades by index. xUnit builds a
 * new instance for each case, so no case sees another's data directory.
 */
using Rowfall.Menus;
using Rowfall.Platform;
using Rowfall.State;

namespace Rowfall.Tests.Menus;

public sealed class MainMenuTests : IDisposable
{
    private readonly MenuGame _game = new();

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// Names for failure messages, in the same index order as the helpers below.
    /// </summary>
    private static readonly string[] LevelTexts = ["ballSpeedLevel", "shootingSpeedLevel", "numberOfBallsLevel", "BallDamageLevel", "BonusTimeLevel"];

    /// <summary>
    /// The index order 0 to 4 is ball speed, shooting speed, number of balls, ball damage and bonus
    /// time. Level, BuyButton, LevelOf, SetLevel and the price arrays in the tests share it, so a
    /// change of order has to reach them together. The last arm takes whatever is not 0 to 3.
    /// </summary>
    private static UiText Level(MainMenu m, int upgrade) => upgrade switch
    {
        0 => m.ballSpeedLevel,
        1 => m.shootingSpeedLevel,
        2 => m.numberOfBallsLevel,
        3 => m.BallDamageLevel,
        _ => m.BonusTimeLevel,
    };

    private static GameObject BuyButton(MainMenu m, int upgrade) => upgrade switch
    {
        0 => m.ballSpeedButton,
        1 => m.shootingSpeedButton,
        2 => m.numberOfBallsButton,
        3 => m.ballDamageButton,
        _ => m.BonusTimeButton,
    };

    private static int LevelOf(DataManager d, int upgrade) => upgrade switch
    {
        0 => d.levelOfBallSpeed,
        1 => d.levelOfShootingSpeed,
        2 => d.levelOfBallsNumber,
        3 => d.levelOfBallDamage,
        _ => d.levelOfBonusTime,
    };

    /// <summary>
    /// Writes straight to the game state without a purchase or a price check, so a test can start
    /// just below the top level.
    /// </summary>
    private static void SetLevel(DataManager d, int upgrade, int level)
    {
        switch (upgrade)
        {
            case 0: d.levelOfBallSpeed = level; break;
            case 1: d.levelOfShootingSpeed = level; break;
            case 2: d.levelOfBallsNumber = level; break;
            case 3: d.levelOfBallDamage = level; break;
            default: d.levelOfBonusTime = level; break;
        }
    }

    /// <summary>
    /// The price label is looked up from the buy button, so it follows the same index as BuyButton.
    /// </summary>
    private static UiText Price(MainMenu m, int upgrade) => MainMenu.PriceText(BuyButton(m, upgrade))!;

    [Fact]
    public void FreshInstall_ShowsLevelOneBasePricesAllRedAndTheScores()
    {
        var menu = _game.EnterMenu();

        Assert.Equal("0", menu.coinsText.Text);
        int[] prices = [1, 100, 1, 1000, 1000];
        for (int i = 0; i < 5; i++)
        {
            Assert.Equal("Level:\n1", Level(menu, i).Text);
            Assert.Equal(prices[i].ToString(), Price(menu, i).Text);
            // With 0 coins even the price of 1 is out of reach, hence the unaffordable colour on
            // each of the five.
            Assert.Equal(MainMenu.UnaffordableColor, Price(menu, i).Color);
            Assert.True(BuyButton(menu, i).ActiveSelf, LevelTexts[i]);
        }
        Assert.Equal("High score: 0", menu.highScore.Text);
        Assert.Equal("Last score: 0", menu.lastScore.Text);
        // No coins were collected yet, and the offer then counts as if 100 had been. The text is
        // built from the live multiplier because that can be one of the six values checked next.
        Assert.Equal("Bonus coins: " + (_game.Data.RewardMultiplier * 100), menu.rewardButtonText.Text);
        Assert.Contains(_game.Data.RewardMultiplier, new[] { 5, 10, 15, 20, 50, 100 });
        Assert.False(menu.rewardButton.GetComponent<UiButton>()!.Interactable);
        Assert.False(menu.newHighScore.ActiveSelf);
        Assert.False(menu.GetNickname.ActiveSelf);
        Assert.True(menu.menu.ActiveSelf);
        // Entering the menu is enough to create the save file, even on a fresh install.
        Assert.NotNull(_game.SavedRecord());
    }

    /// <summary>
    /// Each row holds the upgrade index, its price at level 1 and its price at level 2. 100 becomes
    /// 115 and 1000 becomes 1150, while 1 becomes 2, as prices are whole coins.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 2)]
    [InlineData(1, 100, 115)]
    [InlineData(2, 1, 2)]
    [InlineData(3, 1000, 1150)]
    [InlineData(4, 1000, 1150)]
    public void Buy_WithExactlyThePrice_RaisesTheLevelSavesAndShowsTheNextPrice(int upgrade, int price, int nextPrice)
    {
        _game.Seed(d => d.Coins = price);
        var menu = _game.EnterMenu();
        // Holding exactly the price counts as affordable; the assistant shooter further down needs
        // more than its price.
        Assert.Equal(MainMenu.AffordableColor, Price(menu, upgrade).Color);

        Assert.True(BuyButton(menu, upgrade).GetComponent<UiButton>()!.Click());

        Assert.Equal(0, _game.Data.Coins);
        Assert.Equal(2, LevelOf(_game.Data, upgrade));
        Assert.Equal("Level:\n2", Level(menu, upgrade).Text);
        Assert.Equal(nextPrice.ToString(), Price(menu, upgrade).Text);
        // The purchase spent the last coin, so the colour must turn in the same refresh that shows
        // the next price.
        Assert.Equal(MainMenu.UnaffordableColor, Price(menu, upgrade).Color);
        Assert.Equal("0", menu.coinsText.Text);
        // Reads the file back to show that the purchase was saved at once, not only changed in
        // memory.
        var saved = _game.SavedRecord();
        Assert.Equal(0, saved.Coins);
        Assert.Equal(2, upgrade switch
        {
            0 => saved.levelOfBallSpeed,
            1 => saved.levelOfShootingSpeed,
            2 => saved.levelOfBallsNumber,
            3 => saved.levelOfBallDamage,
            _ => saved.levelOfBonusTime,
        });
        Assert.True(menu.menu.ActiveSelf);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(4)]
    public void Buy_OneCoinShort_ChangesNothingAndOpensTheShop(int upgrade)
    {
        int[] prices = [1, 100, 1, 1000, 1000];
        // One coin below the price is the closest failing case; for index 0 that means 0 coins.
        _game.Seed(d => d.Coins = prices[upgrade] - 1);
        var menu = _game.EnterMenu();

        BuyButton(menu, upgrade).GetComponent<UiButton>()!.Click();

        Assert.Equal(prices[upgrade] - 1, _game.Data.Coins);
        Assert.Equal(1, LevelOf(_game.Data, upgrade));
        // A purchase that can't be paid swaps the menu for the shop instead of doing nothing.
        Assert.False(menu.menu.ActiveSelf);
        Assert.True(menu.shop.ActiveSelf);

        // The shop's way back.
        _game.Control<UiButton>("Back").Click();
        Assert.True(menu.menu.ActiveSelf);
        Assert.False(menu.shop.ActiveSelf);
    }

    /// <summary>
    /// Ball speed and number of balls end at level 100, the other three at 50, so each row starts
    /// one level below its top.
    /// </summary>
    [Theory]
    [InlineData(0, 99)]
    [InlineData(2, 99)]
    [InlineData(1, 49)]
    [InlineData(3, 49)]
    [InlineData(4, 49)]
    public void Buy_TheLastLevel_ShowsMaxAndHidesTheButton(int upgrade, int level)
    {
        int[] bases = [1, 100, 1, 1000, 1000];
        _game.Seed(d =>
        {
            SetLevel(d, upgrade, level);
            // Asks the game for the price at this level, so the purse holds exactly one purchase
            // and must end at 0.
            d.Coins = d.GetPriceFromLevel(level, bases[upgrade]);
        });
        var menu = _game.EnterMenu();
        Assert.Equal("Level:\n" + level, Level(menu, upgrade).Text);

        BuyButton(menu, upgrade).GetComponent<UiButton>()!.Click();

        Assert.Equal(level + 1, LevelOf(_game.Data, upgrade));
        Assert.Equal("Level:\n MAX", Level(menu, upgrade).Text);
        // At the top level there is nothing left to buy, so the button goes as well as the number.
        Assert.False(BuyButton(menu, upgrade).ActiveSelf);
        Assert.Equal(0, _game.Data.Coins);
    }

    /// <summary>
    /// 37 coins times 10 give 370. A run with 0 coins is counted as 100, so a multiplier of 5
    /// offers 500 instead of nothing.
    /// </summary>
    [Theory]
    [InlineData(37, 10, "Bonus coins: 370")]
    [InlineData(0, 5, "Bonus coins: 500")]
    public void Refresh_OffersTheRewardForTheRunsCoins(int collected, int multiplier, string text)
    {
        var menu = _game.EnterMenu();
        _game.Data.collectedCoins = collected;
        _game.Data.RewardMultiplier = multiplier;
        // The fields were changed behind the menu's back, so the refresh has to be called by hand.
        menu.SetAndCheck();
        Assert.Equal(text, menu.rewardButtonText.Text);
    }

    [Fact]
    public void RewardButton_IsInteractableWhileAVideoIsReady()
    {
        _game.WithAds = true;
        var menu = _game.EnterMenu();
        var button = menu.rewardButton.GetComponent<UiButton>()!;
        // Several frames pass with ads present but no video ready, to show that the button stays
        // off in between.
        _game.Frames(5);
        Assert.False(button.Interactable);

        _game.AdsReady = true;
        // The button follows readiness only when a frame runs, so each change of AdsReady is
        // followed by one.
        _game.Frames(1);
        Assert.True(button.Interactable);
        button.Click();
        Assert.Equal(1, _game.RewardedVideos);

        _game.AdsReady = false;
        _game.Frames(1);
        // Readiness can be lost again, and the button must switch back off with it.
        Assert.False(button.Interactable);
    }

    /// <summary>
    /// 120 and 121 sit on either side of the limit: the comparison is strict, so owning exactly the
    /// price is not enough.
    /// </summary>
    [Theory]
    [InlineData(120, false)]
    [InlineData(121, true)]
    public void AssistantShooter_AtLevelsOne_Costs120AndNeedsMoreThanThat(long coins, bool interactable)
    {
        _game.Seed(d => d.Coins = coins);
        var menu = _game.EnterMenu();
        menu.GoToShop();
        var assistant = _game.Engine.FindComponent<AssistantShooterButton>()!;

        Assert.Equal(120, assistant.Price);
        Assert.Equal("120", assistant.ButtonText.Text);
        Assert.Equal(interactable, assistant.Button.Interactable);
        if (interactable)
        {
            assistant.Button.Click();
            // The click shows up in the log, and the coins stay as they were.
            Assert.True(_game.Engine.Log.Contains("BuyAssistant"));
            Assert.Equal(coins, _game.Data.Coins);
        }
    }

    [Fact]
    public void Shop_SellsRemoveAdsAndRandomBricksOnceForTheirPrice()
    {
        // One coin short of both offers together: after the first purchase exactly
        // RandomBricksPrice - 1 remains, which makes the second offer fail by a single coin.
        _game.Seed(d => d.Coins = ShopOffers.RemoveAdsPrice + ShopOffers.RandomBricksPrice - 1);
        var menu = _game.EnterMenu();
        menu.GoToShop();
        var shop = _game.Engine.FindComponent<ShopOffers>()!;
        Assert.True(shop.removeAdsButton.Interactable);

        shop.removeAdsButton.Click();
        Assert.True(_game.Data.no_ads);
        Assert.Equal(ShopOffers.RandomBricksPrice - 1, _game.Data.Coins);
        Assert.Equal("Owned", shop.removeAdsText.Text);
        // An owned offer shows no coin beside its word; an offer still for sale keeps its coin.
        static bool CoinShown(UiText price) => price.GameObject.Parent!.Children.Single(c => c.Name == "coin").ActiveSelf;
        Assert.False(CoinShown(shop.removeAdsText));
        Assert.True(CoinShown(shop.randomBricksText));
        Assert.False(shop.removeAdsButton.Interactable);
        Assert.False(shop.randomBricksButton.Interactable);
        Assert.Equal(MainMenu.UnaffordableColor, shop.randomBricksText.Color);

        // Clicking the disabled button must neither sell the offer nor take coins; the saved
        // record below confirms both.
        shop.randomBricksButton.Click();
        Assert.False(_game.Data.randomBricks);
        var saved = _game.SavedRecord();
        Assert.True(saved.no_ads);
        Assert.Equal(ShopOffers.RandomBricksPrice - 1, saved.Coins);
        // The coin label belongs to the main menu, yet it has to follow a purchase made in the
        // shop.
        Assert.Equal((ShopOffers.RandomBricksPrice - 1).ToString(), menu.coinsText.Text);
    }

    [Fact]
    public void PlayGame_FirstRunAndEveryTenthAfterItAreBonusGames()
    {
        var menu = _game.EnterMenu();
        var d = _game.Data;
        // A bonus run fills the counters up to this maximum, so 3 is the value looked for below.
        d.maxOfBonus = 3;
        var bonusRuns = new List<int>();
        for (int run = 1; run <= 21; run++)
        {
            // Leftovers of an earlier run are put back before each start, so the zeros checked
            // after PlayGame must come from PlayGame itself. Clearing freezeCounter likewise lets
            // an ordinary run be told from a bonus one.
            d.score = 50;
            d.collectedCoins = 7;
            d.freezeCounter = 0;
            menu.PlayGame();
            Assert.Equal(0, d.score);
            Assert.Equal(0, d.collectedCoins);
            Assert.Equal(run, d.AdCounter);
            if (d.bonusGame)
            {
                bonusRuns.Add(run);
                Assert.Equal(3, d.freezeCounter);
                Assert.Equal(3, d.laserCounter);
            }
            else
            {
                Assert.Equal(0, d.freezeCounter);
            }
            // The counter wraps after ten runs and is kept in the data directory as well as on the
            // menu: run 9 stores 9, run 10 stores 0, run 11 stores 1.
            Assert.Equal(run % 10, SaveSystem.LoadBonus(_game.Dir.Path));
            Assert.Equal(run % 10, menu.bonusGameCounter);
        }
        // These are the runs that follow a counter of 0: the first run, and the ones after runs 10
        // and 20.
        Assert.Equal([1, 11, 21], bonusRuns);
        // The run start saved score and coins as 0; the counter rise reaches the file with the next save.
        Assert.Equal(0, _game.SavedRecord().score);
    }

    [Fact]
    public void PlayEndlessMode_LoadsTheGameAtFullSpeed()
    {
        var menu = _game.EnterMenu();
        // Stands in for a time scale left at 0 by a pause; starting the run must set it back to 1,
        // or the field would stand still.
        _game.Engine.Time.TimeScale = 0f;
        _game.Control<UiButton>("PlayEndlessMode").Click();
        // The click only asks for the scene; the frame after it is when the game scene is checked
        // as active.
        _game.Frames(1);
        Assert.Equal(1, _game.Engine.Scenes.ActiveSceneIndex);
        Assert.Equal(1f, _game.Engine.Time.TimeScale);
        Assert.True(_game.Data.bonusGame);
        Assert.NotNull(MenuInGame.instance);
        _ = menu;
    }

    [Fact]
    public void NewHighScoreAndNicknameForm_AreShownOnOneVisitOnly()
    {
        _game.Seed(d =>
        {
            d.highScore = 120;
            d.newHighScore = true;
            d.showNicknameForm = true;
            d.Coins = 5;
        });
        var menu = _game.EnterMenu();

        Assert.Equal("Congratulation!\n\nNew high score!\n120", menu.newHighScoreText.Text);
        Assert.True(menu.newHighScore.ActiveSelf);
        // The nickname form waits until the congratulation is closed.
        Assert.False(menu.GetNickname.ActiveSelf);
        menu.CloseNewHighScore();
        Assert.True(menu.GetNickname.ActiveSelf);
        // Both flags are cleared in memory and in the file, which is what keeps the panels from
        // returning on a later visit.
        Assert.False(_game.Data.newHighScore);
        Assert.False(_game.Data.showNicknameForm);
        var saved = _game.SavedRecord();
        Assert.False(saved.newHighScore);
        Assert.False(saved.ShowNicknameForm);

        // Hidden by hand, so the checks after the purchase can tell whether a refresh shows it
        // again.
        menu.newHighScore.SetActive(false);
        _game.Control<UiButton>("NoRegisterButton").Click();
        Assert.False(menu.GetNickname.ActiveSelf);
        Assert.True(menu.menu.ActiveSelf);

        // A purchase refreshes the menu: neither comes back, nor on the next visit.
        menu.BuyBallSpeed();
        Assert.False(menu.newHighScore.ActiveSelf);
        Assert.False(menu.GetNickname.ActiveSelf);
        // The scene is loaded afresh, so the variable must take the new menu object before it is
        // read.
        menu = _game.EnterMenu();
        Assert.False(menu.newHighScore.ActiveSelf);
        Assert.False(menu.GetNickname.ActiveSelf);
    }

    [Fact]
    public void NicknameForm_IsNotOfferedOnceANicknameIsRegistered()
    {
        _game.Seed(d =>
        {
            d.nickname = "ada";
            d.showNicknameForm = true;
        });
        var menu = _game.EnterMenu();
        Assert.False(menu.GetNickname.ActiveSelf);
        // The flag stays set because the form was never shown; the registered nickname alone holds
        // it back.
        Assert.True(_game.Data.showNicknameForm);
    }

    [Fact]
    public void EveryClick_PlaysTheClickSound()
    {
        _game.EnterMenu();
        var click = _game.Find(SoundNames.Click).GetComponent<AudioPlayer>()!;
        // Counts from here, so sounds played while the menu loaded don't matter.
        int before = click.PlayCount;
        _game.Control<UiButton>("GoToShop").Click();
        _game.Control<UiButton>("Back").Click();
        // One click opens the shop and one leaves it, so buttons on both panels are covered.
        Assert.Equal(before + 2, click.PlayCount);
        Assert.True(click.IsPlaying);
    }
}
