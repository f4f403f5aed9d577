using System.Globalization;
using Rowfall.Online;
using Rowfall.Platform;
using Rowfall.State;

namespace Rowfall.Menus;

/// <summary>
/// The main menu: coin balance, the five upgrades with level and price, high and last score, the bonus-coins offer,
/// the one-time new-high-score announcement and nickname offer. Sells upgrade levels and starts runs; the run that
/// starts with bonus-game counter 0 is a bonus game.
/// </summary>
public sealed class MainMenu : Singleton<MainMenu>, IMenuRefresh
{
    // Price bases of the five upgrades, in coins.
    public const int BallSpeedPriceBase = 1;
    /// <summary>
    /// Each base goes to DataManager.GetPriceFromLevel together with the current level of its
    /// upgrade.
    /// </summary>
    public const int ShootingSpeedPriceBase = 100;
    public const int BallNumbersPriceBase = 1;
    public const int BallDamagePriceBase = 1000;
    public const int BonusTimePriceBase = 1000;

    // Counter values 0..9; the run that starts at 0 is a bonus game.
    public const int BonusGameCycle = 10;

    public static readonly Rgba AffordableColor = Rgba.White;
    public static readonly Rgba UnaffordableColor = Rgba.Red;

    public UiText coinsText = null!;
    public UiText ballSpeedLevel = null!;
    public UiText shootingSpeedLevel = null!;
    public UiText numberOfBallsLevel = null!;
    public UiText BallDamageLevel = null!;
    public UiText BonusTimeLevel = null!;
    public GameObject ballSpeedButton = null!;
    public GameObject shootingSpeedButton = null!;
    public GameObject numberOfBallsButton = null!;
    public GameObject ballDamageButton = null!;
    public GameObject BonusTimeButton = null!;
    public GameObject rewardButton = null!;
    public UiText rewardButtonText = null!;
    public GameObject shop = null!;
    public GameObject menu = null!;
    public GameObject newHighScore = null!;
    public UiText newHighScoreText = null!;
    public GameObject GetNickname = null!;
    public UiText highScore = null!;
    public UiText lastScore = null!;

    /// <summary>
    /// Read from disk in Start; after PlayGame it holds the value for the next run, not for the one
    /// just started.
    /// </summary>
    public int bonusGameCounter;

    private bool _nicknameAfterCongratulation;
    private bool _videoSpent;

    /// <summary>A shop row: its upgrade, the level text and buy button the scene made for it, its price.</summary>
    private sealed class Row(Upgrade upgrade, UiText level, GameObject button)
    {
        public Upgrade Upgrade => upgrade;
        public UiText Level => level;
        public GameObject Button => button;
        public int Price;
    }

    private Row[]? _rows;

    // In the order of Upgrade.All.
    private Row[] Rows => _rows ??=
    [
        new(Upgrade.BallSpeed, ballSpeedLevel, ballSpeedButton),
        new(Upgrade.ShootingSpeed, shootingSpeedLevel, shootingSpeedButton),
        new(Upgrade.NumberOfBalls, numberOfBallsLevel, numberOfBallsButton),
        new(Upgrade.BallDamage, BallDamageLevel, ballDamageButton),
        new(Upgrade.BonusTime, BonusTimeLevel, BonusTimeButton),
    ];

    /// <summary>
    /// Throws when there is no DataManager, so the methods here need no null checks but cannot run
    /// without one.
    /// </summary>
    private static DataManager Data => DataManager.instance ?? throw new InvalidOperationException("no game-state object");

    protected internal override void Start()
    {
        bonusGameCounter = SaveSystem.LoadBonus(Engine.DataDirectory, Engine.Log.Error);
        CalculatePrices();
        // The menu's first frame shows everything; its save waits until that frame is on screen, so the first
        // picture (the game's start) does not wait for the disk. Leaving the menu sooner saves anyway (Play saves).
        _savePending = true;
        Show();
        StartRoutine(SaveAfterFirstFrame());
        StartRoutine(InteractableRewardButton());
    }

    private bool _savePending;

    /// <summary>Two frames: the window steps the game twice before it draws for the first time.</summary>
    private IEnumerator<Wait> SaveAfterFirstFrame()
    {
        yield return Wait.Frame;
        yield return Wait.Frame;
        if (!_savePending)
            yield break;
        _savePending = false;
        Data.SaveData();
    }

    public void CalculatePrices()
    {
        var d = Data;
        foreach (var row in Rows)
            row.Price = row.Upgrade.Price(d);
    }

    /// <summary>Saves, then shows the balance, levels, prices, offer and scores; announces a new high score and offers
    /// the nickname form, each once.</summary>
    public void SetAndCheck()
    {
        _savePending = false;
        Data.SaveData();
        Show();
    }

    private void Show()
    {
        var d = Data;
        coinsText.Text = Decimal(d.Coins);

        foreach (var row in Rows)
            SetLevel(row, d);
        foreach (var row in Rows)
            SetPrice(row.Button, row.Price, d.Coins);

        _videoSpent = AdManager.instance?.HasRewardedVideo() == false;
        rewardButtonText.Text = RewardText(d);

        highScore.Text = "High score: " + Decimal(d.highScore);
        lastScore.Text = "Last score: " + Decimal(d.score);

        ShowNewHighScore();
        ShowNicknameForm();
    }

    public void ShowNewHighScore()
    {
        var d = Data;
        if (!d.newHighScore)
            return;
        d.SetHighscoreToDatabase();
        newHighScoreText.Text = "Congratulation!\n\nNew high score!\n" + Decimal(d.highScore);
        newHighScore.SetActive(true);
        // Cleared and saved at once, because SetAndCheck runs again after each purchase and would
        // otherwise reopen the announcement.
        d.newHighScore = false;
        d.SaveData();
    }

    public void ShowNicknameForm()
    {
        var d = Data;
        if (!string.IsNullOrEmpty(d.nickname) || !d.showNicknameForm)
            return;
        // The player learns of the record first; the form follows when the congratulation is closed.
        if (newHighScore.ActiveSelf)
            _nicknameAfterCongratulation = true;
        else
            OpenNicknameForm();
    }

    // The offer is used up only when the form is really on screen: a menu left before that offers it again.
    private void OpenNicknameForm()
    {
        GetNickname.SetActive(true);
        var d = Data;
        d.showNicknameForm = false;
        d.SaveData();
    }

    /// <summary>Closes the new-high-score announcement, then shows the nickname form if it waited for it.</summary>
    public void CloseNewHighScore()
    {
        newHighScore.SetActive(false);
        if (!_nicknameAfterCongratulation)
            return;
        _nicknameAfterCongratulation = false;
        OpenNicknameForm();
    }

    public void BuyBallSpeed() => Buy(Upgrade.BallSpeed);

    public void BuyShootingSpeed() => Buy(Upgrade.ShootingSpeed);

    public void BuyNumberOfBall() => Buy(Upgrade.NumberOfBalls);

    public void BuyBallDamage() => Buy(Upgrade.BallDamage);

    public void BuyBonusTime() => Buy(Upgrade.BonusTime);

    /// <summary>Buys the next level of an upgrade when the coins allow (else the shop says what is missing), then
    /// prices the next one and shows and saves everything.</summary>
    public void Buy(Upgrade upgrade)
    {
        var row = Array.Find(Rows, r => r.Upgrade == upgrade) ?? throw new ArgumentException("not a shop upgrade", nameof(upgrade));
        if (!CanAfford(row.Price))
            return;
        var d = Data;
        row.Upgrade.Buy(d, row.Price);
        row.Price = row.Upgrade.Price(d);
        SetAndCheck();
    }

    public void GoToShop()
    {
        menu.SetActive(false);
        shop.SetActive(true);
    }

    public void CloseNicknameForm()
    {
        menu.SetActive(true);
        GetNickname.SetActive(false);
    }

    /// <summary>Resets the run's score and coins, counts the run for advertising and decides whether it is a bonus game.</summary>
    public void PlayGame()
    {
        var d = Data;
        d.collectedCoins = 0;
        d.score = 0;
        d.NoteRunStarted();
        d.SaveData();
        d.AdCounter++;
        int c = SaveSystem.LoadBonus(Engine.DataDirectory, Engine.Log.Error);
        bonusGameCounter = c;
        if (c == 0)
        {
            d.bonusGame = true;
            d.BonusGame();
        }
        else
        {
            d.bonusGame = false;
        }
        bonusGameCounter = c + 1 == BonusGameCycle ? 0 : c + 1;
        SaveBonus(bonusGameCounter);
    }

    public void PlayEndlessMode()
    {
        PlayGame();
        Engine.Scenes.LoadScene(SceneIndex.Endless);
        // Ending or leaving a run sets the time scale to 0, so it has to be restored here for the
        // new run to move.
        Engine.Time.TimeScale = 1f;
    }

    /// <summary>The clock of the daily challenge (UTC); tests set their own.</summary>
    public Func<DateTime> UtcNow = () => DateTime.UtcNow;

    /// <summary>The daily challenge: today's seed and fixed start; the first attempt of the UTC day counts.</summary>
    public void PlayDailyMode()
    {
        Data.BeginDaily(DataManager.DayOf(UtcNow()));
        Engine.Scenes.LoadScene(SceneIndex.Endless);
        Engine.Time.TimeScale = 1f;
    }

    /// <summary>Prepares the battle (enemy bonus cap, bonus-brick interval), then starts the run in scene 2.</summary>
    public void PlayBattleMode()
    {
        Data.BattleModeGame();
        PlayGame();
        Engine.Scenes.LoadScene(SceneIndex.Battle);
        Engine.Time.TimeScale = 1f;
    }

    /// <summary>Where coins paid on the menu show: the middle of the screen, over the shop list (canvas units).</summary>
    public static readonly Microsoft.Xna.Framework.Vector2 CoinsPaidAt = new(270f, 600f);

    /// <summary>Coins were paid on the menu (a rewarded video): "+N coins" in the middle, with the coin sound.</summary>
    public void ShowCoinsPaid(long coins) => CoinMoment.instance?.Show(coins, CoinsPaidAt);

    /// <summary>The offer, or, once the video was watched and until a run ends, how to get another.</summary>
    private string RewardText(DataManager d)
    {
        if (_videoSpent)
            return AdManager.NoVideoText;
        int offer = d.collectedCoins != 0
            ? unchecked(d.collectedCoins * d.RewardMultiplier)
            : unchecked(d.RewardMultiplier * 100);
        return "Bonus coins: " + Decimal(offer);
    }

    // The button follows the service every frame: pressable while a video is ready, and saying so once it was watched.
    private IEnumerator<Wait> InteractableRewardButton()
    {
        var button = rewardButton.GetComponent<UiButton>();
        if (button == null)
            yield break;
        button.Interactable = false;
        while (true)
        {
            var ads = AdManager.instance;
            bool ready = ads?.IsRewardedAdReady() == true;
            if (button.Interactable != ready)
                button.Interactable = ready;
            bool spent = ads?.HasRewardedVideo() == false;
            if (spent != _videoSpent)
            {
                _videoSpent = spent;
                rewardButtonText.Text = RewardText(Data);
            }
            yield return Wait.Frame;
        }
    }

    /// <summary>
    /// Not a pure check: on a shortfall it also switches to the shop and shows the not-enough-coins
    /// notice. A balance equal to the price is enough, which matches the colour rule in SetPrice.
    /// </summary>
    private bool CanAfford(int price)
    {
        if (Data.Coins >= price)
            return true;
        GoToShop();
        shop.GetComponent<ShopOffers>()?.ShowNotEnoughCoins();
        return false;
    }

    private static void SetLevel(Row row, DataManager d)
    {
        if (!row.Upgrade.IsMaxed(d))
        {
            row.Level.Text = "Level:\n" + Decimal(row.Upgrade.Level(d));
        }
        else
        {
            row.Level.Text = "Level:\n MAX";
            row.Button.SetActive(false);
        }
    }

    /// <summary>
    /// Reads the price it is given without recomputing it, and does nothing if the button has no
    /// price text.
    /// </summary>
    private static void SetPrice(GameObject button, int price, long coins)
    {
        var text = PriceText(button);
        if (text == null)
            return;
        text.Text = Decimal(price);
        text.Color = coins < price ? UnaffordableColor : AffordableColor;
    }

    /// <summary>The price text among the buy button's children.</summary>
    public static UiText? PriceText(GameObject button)
    {
        // Takes the first text found under the children in their order; a text on the button
        // object itself is not considered, so another text placed earlier would receive the price.
        foreach (var child in button.Children)
        {
            var text = child.GetComponentInChildren<UiText>();
            if (text != null)
                return text;
        }
        return null;
    }

    // The table posts the high score only once a nickname is registered; the client decides the rest.

    private void SaveBonus(int counter)
    {
        // While the data folder is in use elsewhere, the stored counter is left untouched.
        if (Engine.DataFolderInUse)
            return;
        try
        {
            SaveSystem.SaveBonus(Engine.DataDirectory, counter);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A failed write is only logged, so the run still starts; PlayGame calls this before
            // the scene is loaded.
            Engine.Log.Error($"Cannot write bonus game counter: {e.Message}");
        }
    }

    /// <summary>
    /// Plain digits whatever the system's language, without group separators: 12500 stays 12500.
    /// </summary>
    private static string Decimal(long value) => value.ToString(CultureInfo.InvariantCulture);
}
