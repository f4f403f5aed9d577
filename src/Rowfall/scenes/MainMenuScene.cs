/*
 * Builds the object tree of the main menu scene: camera, game-state object, sounds, and a canvas
 * whose screens are siblings shown and hidden with SetActive. The helper methods for the screens
 * create the controls and hand them to the components that run them, such as MainMenu, ShopOffers
 * and SettingsManager, and the controls' handlers call back into those components. The MainMenu
 * instance is shared by these steps: BuildMenu creates it, later steps fill in its shop,
 * new-high-score and nickname references, and Build attaches it near the end. The steps in Build
 * therefore depend on their order, except where a click handler looks up its target when pressed.
 */
using Microsoft.Xna.Framework;
using Rowfall.Menus;
using Rowfall.Online;
using Rowfall.Platform;
using Rowfall.State;
using static Rowfall.Scenes.UiFactory;

namespace Rowfall.Scenes;

/// <summary>
/// Scene 0, the main menu: camera, the game-state object (created first, so its first frame draws the reward
/// multiplier before the menu shows the offer), the menu with its five upgrade rows, the shop, the new-high-score and
/// nickname overlays, the settings screen, and the click sound.
/// </summary>
public static class MainMenuScene
{
    /// <summary>
    /// These constants become the names of the created objects, so other code can look an object up
    /// by name, the way the Battle button finds BattleUi.PanelName. Two objects sharing one of
    /// these names would make such a lookup ambiguous.
    /// </summary>
    public const string MenuName = "menu";
    public const string ShopName = "shop";
    public const string SettingsName = "Settings";
    public const string BattleButtonName = "PlayBattleMode";
    public const string NewHighScoreOkName = "OK";
    public const string ControlsButtonName = "Controls Button";
    public const string MenuMusicObjectName = "MenuMusic";

    /// <summary>
    /// Face colour of the assistant shooter's Buy button, in place of the accent colour that
    /// ShopRow gives to the buttons of the shop.
    /// </summary>
    private static readonly Rgba Unavailable = new(0.3f, 0.31f, 0.36f);

    // Canvas layout, pixels from the bottom of the 540×960 canvas.
    private const float Margin = 16f;
    /// <summary>
    /// 540 − 2 × 16 = 508, so a card of this width centred at x = 270 runs from 16 to 524.
    /// </summary>
    private const float RowWidth = UiElement.CanvasWidth - 2 * Margin;
    private const float RowHeight = 88f;
    private const float RowGap = 10f;
    /// <summary>
    /// Top edge of the first upgrade row. Five rows of 88 with gaps of 10 end at 690 − 5 × 88 − 4 ×
    /// 10 = 210, and the play buttons below reach up to 138 + 44 = 182. The 28 pixels between them
    /// are too few for a sixth row, which takes 98.
    /// </summary>
    private const float FirstRowTop = 690f;
    /// <summary>
    /// Shared by the upgrade and shop rows. Both shift the button by −172 / 2 − 12 = −98 from the
    /// row's right edge, which leaves 12 pixels beside it.
    /// </summary>
    private static readonly Vector2 BuyButtonSize = new(172f, 66f);

    /// <summary>The main menu's button of the daily challenge.</summary>
    public const string DailyButtonName = "PlayDailyMode";

    /// <summary>
    /// Creates the whole scene in one pass. BuildMenu comes before the other screens because they
    /// need its MainMenu instance or its panel, and the nickname form comes before
    /// HighscoreUi.AddTo, which puts the controls into it. Buttons that open a screen built later
    /// are added to the menu panel here, once their target exists.
    /// </summary>
    public static void Build(Engine engine)
    {
        var camera = engine.CreateObject("Main Camera");
        camera.AddComponent<Camera>(c => c.Background = Background);

        var data = engine.CreateObject("DataManager");
        data.AddComponent<DataManager>(DataManager.ApplySceneDefaults);
        CloudSetup.AddTo(engine);

        // The returned manager object is kept because the click sound is added to it in the last
        // step.
        var audio = CreateAudio(engine);

        var canvas = engine.CreateObject("Canvas");
        var backdrop = Screen(engine, "Backdrop", canvas, Background).GameObject;

        var menuPanel = Screen(engine, MenuName, canvas, Background).GameObject;
        var menu = BuildMenu(engine, menuPanel);

        var shopPanel = Screen(engine, ShopName, canvas, Background, active: false, order: 1).GameObject;
        BuildShop(engine, shopPanel, menuPanel);
        // BuildMenu could not set this reference, since the shop panel is created after it.
        menu.shop = shopPanel;

        var settingsPanel = Screen(engine, SettingsName, canvas, Background, active: false, order: 1).GameObject;
        BuildSettings(engine, settingsPanel, menuPanel, menu);
        // The top row of the menu, left to right: Settings covers x 16 to 112, High scores 124 to
        // 248, Achievements 260 to 384 and the coin wallet 390 to 524. Widening one of them means
        // moving its neighbours.
        var settingsButton = Button(engine, "Settings Button", menuPanel, "Settings", At(64f, 922f), new Vector2(96f, 48f), Muted, 17f);
        // The menu is hidden while the settings are open, and the Close button in BuildSettings
        // does the reverse. Both panels have to be switched in both places, or the player ends up
        // with two screens or none.
        settingsButton.OnClick = () =>
        {
            menuPanel.SetActive(false);
            settingsPanel.SetActive(true);
        };

        BuildNewHighScore(engine, canvas, menu);
        var nicknameForm = BuildNicknameForm(engine, canvas, menu);
        // The closing method is passed because the form object is a child of the dimmed overlay.
        // HighscoreUi's default would hide that child alone: the overlay would stay over the menu,
        // and the form would still be hidden the next time the overlay opened.
        var highscores = HighscoreUi.AddTo(engine, canvas, nicknameForm, menu.CloseNicknameForm);
        var cloud = CloudUi.AddTo(engine, canvas);
        // The two cloud buttons sit in the top corners of the settings screen, mirrored: 86 − 70 =
        // 16 pixels from the left edge and 540 − 454 − 70 = 16 from the right.
        CloudUi.AddLoadButton(engine, settingsPanel, cloud, At(86f, 922f), new Vector2(140f, 50f));
        CloudUi.AddSignInButton(engine, settingsPanel, At(454f, 922f), new Vector2(140f, 50f));
        var scoresButton = Button(engine, "Highscores Button", menuPanel, "High scores", At(186f, 922f), new Vector2(124f, 48f), Muted, 17f);
        scoresButton.OnClick = highscores.TableScreen.Open;
        var achievements = AchievementsUi.AddTo(engine, canvas);
        var trophiesButton = Button(engine, "Achievements Button", menuPanel, "Achievements", At(322f, 922f), new Vector2(124f, 48f), Muted, 17f);
        trophiesButton.OnClick = () => achievements.SetActive(true);
        var watch = WatchUi.AddTo(engine, canvas, backdrop, menuPanel);
        // Beside the upgrades label, clear of the top row and its coin balance.
        Button(engine, WatchUi.ButtonName, menuPanel, "Watch runs", At(454f, 712f), new Vector2(140f, 36f), Muted, 17f).OnClick = watch.Open;

        // Runs after BuildMenu has already made the Battle button, which is why that button
        // searches for its panel by name when pressed.
        BattleUi.AddTo(engine, canvas, menu);
        AddCoinMoment(engine, canvas);
        engine.CreateObject(nameof(EscapeBack)).AddComponent<EscapeBack>();

        // The menu component gets an object of its own, because the menu panel is deactivated
        // while the settings are open. It is attached this late so that its shop, high-score and
        // nickname references are set before it joins the scene.
        var mainMenu = engine.CreateObject("MainMenu");
        mainMenu.AddComponent(menu);
        // Uses the same sound name under which CreateAudio registered the click with the manager
        // on this object.
        audio.AddComponent<ClickSound>(c => c.soundName = SoundNames.Click);
    }

    /// <summary>
    /// Creates one tagged object with a player for each sound, then the AudioManager that lists
    /// them, and returns the manager's object. The players come first because the list holds
    /// references to their objects.
    /// </summary>
    private static GameObject CreateAudio(Engine engine)
    {
        var click = engine.CreateObject(SoundNames.Click, tag: Tags.SoundEffect);
        click.AddComponent<AudioPlayer>(p => p.Clip = SoundNames.Click);
        var coin = engine.CreateObject("CoinSound", tag: Tags.SoundEffect);
        coin.AddComponent<AudioPlayer>(p => p.Clip = SoundNames.Coin);
        // The menus play the music's second tune, on the music's volume and mute.
        var music = engine.CreateObject(MenuMusicObjectName, tag: Tags.BackgroundMusic);
        music.AddComponent<AudioPlayer>(p =>
        {
            p.Clip = SoundNames.Background2;
            p.Loop = true;
        });
        music.AddComponent<MenuMusic>();
        var manager = engine.CreateObject("AudioManager");
        // An entry is registered under its clip's name, which can differ from the object's name:
        // the music object is called MenuMusic but is listed as SoundNames.Background2.
        manager.AddComponent<AudioManager>(a => a.sounds =
        [
            new Sound(click, SoundNames.Click, false),
            new Sound(coin, SoundNames.Coin, false),
            new Sound(music, SoundNames.Background2, true),
        ]);
        return manager;
    }

    /// <summary>
    /// Creates the menu screen's controls and the MainMenu that runs them. The instance is made
    /// with new and returned unattached, so its methods can already serve as click handlers here
    /// while Build goes on filling in its other references.
    /// </summary>
    private static MainMenu BuildMenu(Engine engine, GameObject panel)
    {
        var menu = new MainMenu { menu = panel };

        // Coin balance, top right.
        var wallet = Panel(engine, "Wallet", panel, At(457f, 922f), new Vector2(134f, 52f), CardDark).GameObject;
        Image(engine, "coin", wallet, "coin", new Vector2(0f, 0.5f), new Vector2(34f, 34f), new Vector2(24f, 0f));
        // Shifts count from the anchor to the control's centre: 88 from the wallet's left edge
        // with a width of 84 covers 46 to 130 of the 134 pixels, clear of the coin, which covers 7
        // to 41.
        menu.coinsText = Text(engine, "coinsText", wallet, "0", new Vector2(0f, 0.5f), new Vector2(84f, 40f), 24f,
            TextAlign.Left, bold: true, color: Gold, shift: new Vector2(88f, 0f));

        Text(engine, "Title", panel, "ROWFALL", At(270f, 846f), new Vector2(500f, 74f), 62f, bold: true);

        var scores = Panel(engine, "Scores", panel, At(270f, 766f), new Vector2(RowWidth, 62f), Card).GameObject;
        // Anchors at 0.25 and 0.75 centre the two texts in the halves of the card. A half is 254
        // pixels wide, so the 240-pixel texts do not meet.
        menu.highScore = Text(engine, "highScore", scores, "High score: 0", new Vector2(0.25f, 0.5f), new Vector2(240f, 40f), 22f, bold: true, color: Gold);
        menu.lastScore = Text(engine, "lastScore", scores, "Last score: 0", new Vector2(0.75f, 0.5f), new Vector2(240f, 40f), 22f, color: TextDim);

        // The centre at 16 + 110 with a width of 220 puts the label's left edge at 16, in line
        // with the rows below.
        Text(engine, "Upgrades Label", panel, "UPGRADES", At(Margin + 110f, 712f), new Vector2(220f, 26f), 18f, TextAlign.Left, bold: true, color: TextDim);

        // The five rows of Upgrade.All, top to bottom.
        var levels = new UiText[Upgrade.All.Count];
        var buttons = new GameObject[Upgrade.All.Count];
        // One row is drawn per entry of Upgrade.All, but the assignments after the loop read
        // indexes 0 to 4. With fewer than five entries they throw, and a sixth entry would get a
        // row that no field of the menu refers to.
        for (int i = 0; i < Upgrade.All.Count; i++)
        {
            // Row centres lie 98 apart: 690 − 44 = 646 for i = 0, then 548, 450, 352 and 254.
            float centerY = FirstRowTop - RowHeight / 2 - i * (RowHeight + RowGap);
            // A variable declared inside the loop gives the row's buy handler its own upgrade. A
            // handler that captured i would see the loop's final value, since a for loop shares
            // one i among its passes.
            var upgrade = Upgrade.All[i];
            (levels[i], buttons[i]) = UpgradeRow(engine, panel, i, upgrade.Name, upgrade.Hint, centerY, () => menu.Buy(upgrade));
        }
        // Binds by position, so these ten lines rely on the order of Upgrade.All: ball speed,
        // shooting speed, number of balls, ball damage, bonus time. Reordering that list without
        // these lines would show an upgrade's level in one row while its Buy button buys another.
        menu.ballSpeedLevel = levels[0];
        menu.shootingSpeedLevel = levels[1];
        menu.numberOfBallsLevel = levels[2];
        menu.BallDamageLevel = levels[3];
        menu.BonusTimeLevel = levels[4];
        menu.ballSpeedButton = buttons[0];
        menu.shootingSpeedButton = buttons[1];
        menu.numberOfBallsButton = buttons[2];
        menu.ballDamageButton = buttons[3];
        menu.BonusTimeButton = buttons[4];

        // The three ways to play share one line: Play covers x 24 to 224, Daily 232 to 336 and
        // Battle 346 to 526.
        var play = Button(engine, "PlayEndlessMode", panel, "Play", At(124f, 138f), new Vector2(200f, 88f), Play, 42f);
        play.OnClick = menu.PlayEndlessMode;
        var daily = Button(engine, DailyButtonName, panel, "Daily", At(284f, 138f), new Vector2(104f, 88f), Gold, 28f);
        daily.LabelColor = Background;
        daily.OnClick = menu.PlayDailyMode;
        var battle = Button(engine, BattleButtonName, panel, "Battle", At(436f, 138f), new Vector2(180f, 88f), BattleUi.ButtonColor, 34f);
        // The panel is looked up at press time because it does not exist yet when this line runs.
        // If no object has that name, the press does nothing.
        battle.OnClick = () => engine.FindByName(BattleUi.PanelName)?.SetActive(true);
        // Grown taller than the window, the menu opens with the ways to play in view (Battle lies lowest of them).
        panel.GetComponent<UiPanel>()!.OpensShowing = battle;

        // The button's own label is empty; what it shows is the child text below, which the menu
        // holds as rewardButtonText and can change by itself.
        var reward = Button(engine, "rewardButton", panel, "", At(152f, 50f), new Vector2(272f, 58f), Gold, 22f);
        reward.LabelColor = Background;
        // Starts out refusing presses, so the offer cannot be taken before other code enables the
        // button. A press while there is no AdManager instance has no effect.
        reward.Interactable = false;
        reward.OnClick = () => AdManager.instance?.PlayRewardedAd();
        reward.GameObject.AddComponent<RewardedAdsButton>();
        menu.rewardButton = reward.GameObject;
        menu.rewardButtonText = Text(engine, "rewardButtonText", reward.GameObject, "Bonus coins: 0", Center, new Vector2(250f, 40f), 22f, bold: true, color: Background);

        var shop = Button(engine, "GoToShop", panel, "Shop", At(360f, 50f), new Vector2(116f, 58f), Accent, 24f);
        shop.OnClick = menu.GoToShop;
        var quit = Button(engine, "Quit", panel, "Quit", At(471f, 50f), new Vector2(90f, 58f), Danger, 24f);
        quit.OnClick = () =>
        {
            // Saving comes before Quit, so the state is written while the engine and its objects
            // still exist.
            AppExit.SaveOnExit(engine);
            engine.Quit();
        };
        return menu;
    }

    /// <summary>
    /// Builds one upgrade card and returns the level text and the Buy button's object for the menu
    /// to keep. The price text is not returned; it lies two levels below the button, inside the
    /// price plate. Child names such as "Buy" and "Price" repeat from row to row, so a search by
    /// name has to start from the numbered row or from the button.
    /// </summary>
    private static (UiText Level, GameObject Button) UpgradeRow(Engine engine, GameObject panel, int index, string name,
        string hint, float centerY, Action buy)
    {
        var row = Panel(engine, $"Upgrade {index + 1}", panel, At(270f, centerY), new Vector2(RowWidth, RowHeight), Card).GameObject;
        Text(engine, "Name", row, name, new Vector2(0f, 0.5f), new Vector2(200f, 32f), 24f, TextAlign.Left, bold: true, shift: new Vector2(118f, 14f));
        Text(engine, "Hint", row, hint, new Vector2(0f, 0.5f), new Vector2(200f, 24f), 16f, TextAlign.Left, color: TextDim, shift: new Vector2(118f, -18f));
        // The columns of the 508-pixel row: name and hint cover 18 to 218, the level 220 to 312
        // and the button 324 to 496. A longer name has 2 spare pixels before it reaches the level.
        var level = Text(engine, "Level", row, "Level:\n1", new Vector2(0f, 0.5f), new Vector2(92f, 60f), 19f, color: TextDim, shift: new Vector2(266f, 0f));

        var button = Button(engine, "Buy", row, "", new Vector2(1f, 0.5f), BuyButtonSize, Accent, shift: new Vector2(-BuyButtonSize.X / 2 - 12f, 0f));
        button.OnClick = buy;
        var plate = Panel(engine, "Price Plate", button.GameObject, Center, new Vector2(BuyButtonSize.X - 20f, 44f), CardDark).GameObject;
        Image(engine, "coin", plate, ShopOffers.CoinSprite, new Vector2(0f, 0.5f), new Vector2(30f, 30f), new Vector2(22f, 0f));
        var price = Text(engine, "Price", plate, "1", new Vector2(0f, 0.5f), new Vector2(104f, 34f), 24f, TextAlign.Left, bold: true, shift: new Vector2(94f, 0f));
        row.AddComponent<TextPop>(p => p.text = level);
        plate.AddComponent<TextPop>(p => p.text = price);
        return (level, button.GameObject);
    }

    /// <summary>
    /// Fills the shop screen and binds its controls to the ShopOffers on the same panel. That
    /// component is attached first, but Build created the panel inactive, so the bindings are
    /// complete by the time the shop is first shown.
    /// </summary>
    private static void BuildShop(Engine engine, GameObject panel, GameObject menuPanel)
    {
        var offers = panel.AddComponent<ShopOffers>(s => s.menu = menuPanel);

        Text(engine, "Title", panel, "Shop", At(270f, 880f), new Vector2(400f, 64f), 52f, bold: true);
        var wallet = Panel(engine, "Wallet", panel, At(270f, 808f), new Vector2(200f, 52f), CardDark).GameObject;
        Image(engine, "coin", wallet, "coin", new Vector2(0f, 0.5f), new Vector2(38f, 38f), new Vector2(30f, 0f));
        offers.coinsText = Text(engine, "coinsText", wallet, "0", new Vector2(0f, 0.5f), new Vector2(130f, 40f), 26f,
            TextAlign.Left, bold: true, color: Gold, shift: new Vector2(122f, 0f));
        // ShopOffers receives the message's object, not its text component, and the text starts as
        // the not-enough-coins message. The assistant row reuses this line through ShowMessage.
        offers.notEnoughCoins = Text(engine, "Message", panel, ShopOffers.NotEnoughCoinsText,
            At(270f, 732f), new Vector2(RowWidth, 64f), 20f, color: TextDim).GameObject;

        (offers.removeAdsButton, offers.removeAdsText) = ShopRow(engine, panel, "Remove ads", "No advertisements, double coins", 620f, offers.BuyRemoveAds);
        // OnClick, set in ShopRow, buys the offer; OnRefused handles a press that the button does
        // not accept, so a locked button can still give an answer.
        offers.removeAdsButton.OnRefused = offers.RefuseRemoveAds;
        (offers.randomBricksButton, offers.randomBricksText) = ShopRow(engine, panel, "Random bricks", "Rows come with gaps", 504f, offers.BuyRandomBricks);
        offers.randomBricksButton.OnRefused = offers.RefuseRandomBricks;

        // The row is built inside this wrapper object, which carries the component that holds the
        // row's button and price text.
        var assistantRow = engine.CreateObject("Assistant Shooter", panel);
        var assistant = assistantRow.AddComponent<AssistantShooterButton>();
        (assistant.Button, assistant.ButtonText) = ShopRow(engine, assistantRow, "Assistant shooter", "Not in the game yet", 388f, assistant.BuyAssistentShooter);
        // Not for sale: a grey face that reads "Not available" (the price is worked out but not shown), and a press,
        // whatever the balance, says why.
        assistant.Button.Color = Unavailable;
        // ShopRow places the price text directly inside the price plate, so hiding the text's
        // parent hides the coin and the price together. If ShopRow nested the text differently,
        // this line would hide something else.
        assistant.ButtonText.GameObject.Parent!.SetActive(false);
        Text(engine, "Not available", assistant.Button.GameObject, ShopOffers.AssistantNotAvailableLabel, Center,
            new Vector2(BuyButtonSize.X - 16f, 40f), 20f, bold: true, color: TextDim);
        // Replaces the handler that ShopRow installed, so the buy method has to be called again
        // here before the message is shown.
        assistant.Button.OnClick = () =>
        {
            assistant.BuyAssistentShooter();
            offers.ShowMessage(ShopOffers.AssistantNotAvailableText);
        };
        assistant.Button.OnRefused = () => offers.ShowMessage(ShopOffers.AssistantNotAvailableText);

        var back = Button(engine, "Back", panel, "Back", At(270f, 90f), new Vector2(260f, 76f), Accent, 32f);
        back.OnClick = offers.CloseShop;
        back.BackOnEscape = true;
    }

    /// <summary>
    /// The shop's counterpart of UpgradeRow, 100 pixels tall. It returns the UiButton itself, not
    /// its object, because callers go on to set OnRefused, the colour or the click handler. The
    /// name serves both as the row's object name and as its visible title.
    /// </summary>
    private static (UiButton Button, UiText Price) ShopRow(Engine engine, GameObject parent, string name, string hint,
        float centerY, Action buy)
    {
        var row = Panel(engine, name, parent, At(270f, centerY), new Vector2(RowWidth, 100f), Card).GameObject;
        Text(engine, "Name", row, name, new Vector2(0f, 0.5f), new Vector2(270f, 34f), 26f, TextAlign.Left, bold: true, shift: new Vector2(155f, 16f));
        Text(engine, "Hint", row, hint, new Vector2(0f, 0.5f), new Vector2(270f, 26f), 17f, TextAlign.Left, color: TextDim, shift: new Vector2(155f, -18f));
        var button = Button(engine, "Buy", row, "", new Vector2(1f, 0.5f), BuyButtonSize, Accent, shift: new Vector2(-BuyButtonSize.X / 2 - 12f, 0f));
        button.OnClick = buy;
        var plate = Panel(engine, "Price Plate", button.GameObject, Center, new Vector2(BuyButtonSize.X - 20f, 44f), CardDark).GameObject;
        Image(engine, "coin", plate, ShopOffers.CoinSprite, new Vector2(0f, 0.5f), new Vector2(30f, 30f), new Vector2(22f, 0f));
        var price = Text(engine, "Price", plate, "0", new Vector2(0f, 0.5f), new Vector2(104f, 34f), 24f, TextAlign.Left, bold: true, shift: new Vector2(94f, 0f));
        return (button, price);
    }

    /// <summary>
    /// Creates the settings controls, wires them to five component instances and attaches those to
    /// the panel at the end. The instances are made with new at first because the handlers and
    /// NicknameChoice refer to them while the controls are still being created.
    /// </summary>
    private static void BuildSettings(Engine engine, GameObject panel, GameObject menuPanel, MainMenu menu)
    {
        Text(engine, "Title", panel, "Settings", At(270f, 890f), new Vector2(400f, 64f), 50f, bold: true);
        var settings = new SettingsManager();

        Text(engine, "Music Label", panel, "Music volume", At(Margin + 150f, 822f), new Vector2(300f, 30f), 22f, TextAlign.Left, color: TextDim);
        settings.volumeMusicSlider = Slider(engine, "volumeMusicSlider", panel, At(270f, 786f), new Vector2(RowWidth - 20f, 36f));
        Text(engine, "Sound Label", panel, "Sound effects volume", At(Margin + 150f, 740f), new Vector2(300f, 30f), 22f, TextAlign.Left, color: TextDim);
        settings.volumeSoundEffectsSlider = Slider(engine, "volumeSoundEffectsSlider", panel, At(270f, 704f), new Vector2(RowWidth - 20f, 36f));
        // The slider's new value is ignored here and in the toggle handlers below: the called
        // methods take no argument, and their component already holds the control. The slider
        // fields therefore have to be set before a change can arrive.
        settings.volumeMusicSlider.OnValueChanged = _ => settings.ChangeMusicVolume();
        settings.volumeSoundEffectsSlider.OnValueChanged = _ => settings.ChangeSoundEffectsVolume();

        var mute = new MuteToggle
        {
            muteMusicToggle = Toggle(engine, "muteMusicToggle", panel, "Music", At(140f, 640f), new Vector2(236f, 54f)),
            muteSoundToggle = Toggle(engine, "muteSoundToggle", panel, "Sounds", At(400f, 640f), new Vector2(236f, 54f)),
        };
        mute.muteMusicToggle.OnValueChanged = _ => mute.MuteAllMusic();
        mute.muteSoundToggle.OnValueChanged = _ => mute.MuteAllSounds();

        var options = Panel(engine, "Options", panel, At(270f, 496f), new Vector2(RowWidth, 196f), Card).GameObject;
        settings.AutoSignInText = Text(engine, "AutoSignInText", options, "", new Vector2(0f, 1f), new Vector2(320f, 56f), 20f, TextAlign.Left, shift: new Vector2(180f, -34f));
        settings.autoSignInToggle = Toggle(engine, "autoSignInToggle", options, "", new Vector2(1f, 1f), new Vector2(90f, 50f));
        // Adding one vector to both offsets moves the toggle without resizing it. Its centre goes
        // from the card's top right corner to 58 pixels left of it and 34 below, level with the
        // text on its left.
        settings.autoSignInToggle.OffsetMin += new Vector2(-58f, -34f);
        settings.autoSignInToggle.OffsetMax += new Vector2(-58f, -34f);
        settings.FingerTrackingToggle = Toggle(engine, "FingerTrackingToggle", options, "Finger tracking", Center, new Vector2(RowWidth - 32f, 50f));
        settings.ReturnToOriginalPositionToggle = Toggle(engine, "ReturnToOriginalPositionToggle", options, "Aim returns to start", new Vector2(0.5f, 0f), new Vector2(RowWidth - 32f, 50f));
        // Raises the toggle from the card's bottom edge to a centre at 36. In the card of 196 the
        // three toggles, 50 tall, then cover 137 to 187, 73 to 123 and 11 to 61 from the bottom.
        settings.ReturnToOriginalPositionToggle.OffsetMin += new Vector2(0f, 36f);
        settings.ReturnToOriginalPositionToggle.OffsetMax += new Vector2(0f, 36f);
        settings.autoSignInToggle.OnValueChanged = _ => settings.ChangeAutoSignIn();
        settings.FingerTrackingToggle.OnValueChanged = _ => settings.ChangeFingerTrackingValue();
        settings.ReturnToOriginalPositionToggle.OnValueChanged = _ => settings.ChangeReturnToOriginalPositionValue();

        var display = new DisplayOptions
        {
            reducedEffectsToggle = Toggle(engine, "reducedEffectsToggle", panel, "Reduced effects", At(140f, 358f), new Vector2(236f, 54f), 21f),
            fullscreenToggle = Toggle(engine, "fullscreenToggle", panel, "Fullscreen", At(400f, 358f), new Vector2(236f, 54f), 21f),
        };

        var nick = Panel(engine, "Nickname", panel, At(270f, 292f), new Vector2(RowWidth, 56f), Card).GameObject;
        Text(engine, "Label", nick, "Nickname", new Vector2(0f, 0.5f), new Vector2(160f, 34f), 22f, TextAlign.Left, color: TextDim, shift: new Vector2(96f, 0f));
        settings.NicknameText = Text(engine, "NicknameText", nick, "Not set", new Vector2(1f, 0.5f), new Vector2(280f, 34f), 22f, TextAlign.Right, bold: true, shift: new Vector2(-156f, 0f));
        var choice = new NicknameChoice
        {
            settings = settings,
            chooseButton = Button(engine, "ChooseNicknameButton", nick, "Choose", new Vector2(1f, 0.5f), new Vector2(124f, 44f), Accent, 20f, new Vector2(-70f, 0f)),
            OpenForm = () =>
            {
                panel.SetActive(false);
                menuPanel.SetActive(true);
                menu.GetNickname.SetActive(true);
            },
        };

        var links = new ExternalLink();
        // The credits, progress, statistics and controls overlays are made children of the canvas,
        // beside the settings panel, which stays active underneath while they are open. The parent
        // is known to exist because Build created this panel under the canvas.
        var credits = BuildCredits(engine, panel.Parent!);
        // Four buttons of 118 with gaps of 10 across the row.
        var rowSize = new Vector2(118f, 52f);
        Button(engine, "Credits Button", panel, "Credits", At(78f, 204f), rowSize, Muted, 20f).OnClick = () => credits.SetActive(true);
        var progress = ProgressUi.AddProgress(engine, panel.Parent!);
        Button(engine, "Progress Button", panel, "Backups", At(206f, 204f), rowSize, Muted, 20f).OnClick = () => progress.SetActive(true);
        var statistics = ProgressUi.AddStatistics(engine, panel.Parent!);
        Button(engine, "Statistics Button", panel, "Statistics", At(334f, 204f), rowSize, Muted, 20f).OnClick = () => statistics.SetActive(true);
        var controls = ControlsUi.Add(engine, panel.Parent!);
        Button(engine, ControlsButtonName, panel, "Controls", At(462f, 204f), rowSize, Muted, 20f).OnClick = () => controls.SetActive(true);
        links.followLabel = Text(engine, "Follow Label", panel, "Follow us", At(270f, 160f), new Vector2(300f, 28f), 20f, color: TextDim).GameObject;
        var instagram = Button(engine, "OpenInstagram", panel, "Instagram", At(140f, 124f), new Vector2(236f, 52f), Muted, 22f);
        instagram.OnClick = links.OpenInstagram;
        // The links component gets the objects of the label and the two buttons, while the
        // handlers above call its methods directly.
        links.instagramButton = instagram.GameObject;
        var facebook = Button(engine, "OpenFacebook", panel, "Facebook", At(400f, 124f), new Vector2(236f, 52f), Muted, 22f);
        facebook.OnClick = links.OpenFacebook;
        links.facebookButton = facebook.GameObject;

        // Closing deactivates the screen, which saves the game state.
        var close = Button(engine, "Close", panel, "Close", At(270f, 52f), new Vector2(260f, 72f), Accent, 30f);
        close.BackOnEscape = true;
        close.OnClick = () =>
        {
            panel.SetActive(false);
            menuPanel.SetActive(true);
        };

        // Attached once their controls and handlers are in place. As they sit on the panel itself,
        // hiding the settings screen deactivates these components too.
        panel.AddComponent(settings);
        panel.AddComponent(mute);
        panel.AddComponent(links);
        panel.AddComponent(display);
        panel.AddComponent(choice);
    }

    /// <summary>What the game is made with (<see cref="Credits"/>): the version, the libraries and their licences.</summary>
    private static GameObject BuildCredits(Engine engine, GameObject canvas)
    {
        var overlay = Screen(engine, "Credits", canvas, Dim, active: false, order: 2).GameObject;
        var card = Panel(engine, "Card", overlay, Center, new Vector2(520f, 900f), Card).GameObject;
        Text(engine, "Title", card, "Credits", new Vector2(0.5f, 1f), new Vector2(400f, 56f), 40f, bold: true, shift: new Vector2(0f, -40f));
        Text(engine, "Version", card, Credits.Heading, new Vector2(0.5f, 1f), new Vector2(480f, 30f), 19f, color: TextDim, shift: new Vector2(0f, -84f));
        Text(engine, "Made With", card, "Made with", new Vector2(0.5f, 1f), new Vector2(480f, 30f), 22f, bold: true, shift: new Vector2(0f, -130f));
        // The two columns meet in the middle of the 520-pixel card: centres at 130 + 2 and 390 − 2
        // with a width of 256 cover 4 to 260 and 260 to 516.
        Text(engine, "Body", card, Credits.Column(0), new Vector2(0.25f, 0.5f), new Vector2(256f, 560f), 17.5f, shift: new Vector2(2f, 30f));
        Text(engine, "Body Right", card, Credits.Column(1), new Vector2(0.75f, 0.5f), new Vector2(256f, 560f), 17.5f, shift: new Vector2(-2f, 30f));
        Text(engine, "Footer", card, Credits.Footer, new Vector2(0.5f, 0f), new Vector2(500f, 80f), 16f, color: TextDim, shift: new Vector2(0f, 130f));
        var close = Button(engine, "CreditsClose", card, "Close", new Vector2(0.5f, 0f), new Vector2(220f, 60f), Accent, 28f, new Vector2(0f, 44f));
        // Hiding the overlay is enough, because the settings screen below it was not closed when
        // the credits opened.
        close.OnClick = () => overlay.SetActive(false);
        close.BackOnEscape = true;
        return overlay;
    }

    /// <summary>
    /// Calls Credits.Body() again on each read. The overlay does not use it; it takes its text from
    /// Credits.Column in two halves.
    /// </summary>
    public static string CreditsText => Credits.Body();

    /// <summary>
    /// Builds the hidden overlay for a new record and gives the menu its text, which starts empty,
    /// and its root object. The button closes it through the menu's method, so whatever the menu
    /// does on closing is not skipped.
    /// </summary>
    private static void BuildNewHighScore(Engine engine, GameObject canvas, MainMenu menu)
    {
        var overlay = Screen(engine, "newHighScore", canvas, Dim, active: false, order: 2).GameObject;
        var card = Panel(engine, "Card", overlay, Center, new Vector2(440f, 360f), Card).GameObject;
        menu.newHighScoreText = Text(engine, "newHighScoreText", card, "", Center, new Vector2(400f, 200f), 32f, bold: true, color: Gold, shift: new Vector2(0f, 50f));
        var ok = Button(engine, NewHighScoreOkName, card, "Great!", new Vector2(0.5f, 0f), new Vector2(220f, 70f), Play, 30f, new Vector2(0f, 60f));
        ok.OnClick = menu.CloseNewHighScore;
        ok.BackOnEscape = true;
        menu.newHighScore = overlay;
    }

    /// <summary>The nickname form's overlay; returns the object that holds the form's controls.</summary>
    private static GameObject BuildNicknameForm(Engine engine, GameObject canvas, MainMenu menu)
    {
        // Order 3 places the form above the new-high-score overlay, which has order 2, if both are
        // open. HighscoreUi's table, dialog and toast use 10, 20 and 30 and so stay above the
        // form.
        var overlay = Screen(engine, "GetNickname", canvas, Dim, active: false, order: 3).GameObject;
        menu.GetNickname = overlay;
        // A separate child is returned because HighscoreUi adds its centred 480 × 620 panel only
        // to an object without a UI element. The overlay already has the full-screen one, so
        // passing it would leave the controls without that panel.
        return engine.CreateObject("Form", overlay);
    }
}
