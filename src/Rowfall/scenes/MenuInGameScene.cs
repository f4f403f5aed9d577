using Microsoft.Xna.Framework;
using Rowfall.Menus;
using Rowfall.Platform;
using static Rowfall.Scenes.UiFactory;

namespace Rowfall.Scenes;

/// <summary>
/// The menu objects of the endless scene: the score and coin texts, the bonus-game announcement, the pause button
/// and pause menu, the end of a run, and the scene's sounds ("Background" music and "DeadBrick").
/// </summary>
public static class MenuInGameScene
{
    public const string PauseMenuName = "Pause Menu";
    public const string PauseFingerTrackingName = "PauseFingerTrackingToggle";

    /// <summary>The pause menu's button for a game speed (1 to 3).</summary>
    public static string SpeedButtonName(int speed) => $"Speed{speed}x";
    public const string MusicObjectName = "Background Music";
    public const string DeadBrickObjectName = "DeadBrick Sound";

    private static readonly Rgba HudPlate = new(0.035f, 0.04f, 0.1f, 1f);

    /// <summary>The endless run's menu objects the field answers to.</summary>
    public sealed record RunMenu(MenuInGame Texts, EndGameManager End, AudioManager Audio);

    public static RunMenu AddTo(Engine engine)
    {
        var audio = CreateAudio(engine);

        var canvas = engine.CreateObject("Game Canvas");
        var menu = new MenuInGame();

        // The HUD has its own band above the row line, on a plate: rows are laid under it and come out below.
        float band = EndlessScene.HudBand / (2f * EndlessScene.OrthographicSize) * UiElement.CanvasHeight;
        var hud = Add<UiImage>(engine, "HUD", canvas, i =>
        {
            i.AnchorMin = new Vector2(0f, 1f);
            i.AnchorMax = Vector2.One;
            i.OffsetMin = new Vector2(0f, -band);
            i.Sprite = "white";
            i.Color = HudPlate;
            i.SortingOrder = 1;
        }).GameObject;
        Image(engine, "coin", hud, "coin", new Vector2(0f, 0.5f), new Vector2(30f, 30f), new Vector2(26f, 0f));
        menu.collectedCoinsText = Text(engine, "collectedCoinsText", hud, "0", new Vector2(0f, 0.5f), new Vector2(140f, 36f), 24f,
            TextAlign.Left, bold: true, color: Gold, shift: new Vector2(116f, 0f));
        menu.currentScoreText = Text(engine, "currentScoreText", hud, "0", Center, new Vector2(220f, band), 32f, bold: true);

        var pauseButton = Button(engine, "Pause", hud, "", new Vector2(1f, 0.5f), new Vector2(40f, 40f), Muted, shift: new Vector2(-28f, 0f));
        pauseButton.Icon = "icon_pause";
        pauseButton.OnClick = menu.OpenPauseMenu;
        menu.pauseButton = pauseButton.GameObject;
        (menu.speedBadge, menu.speedBadgeObject) = BuildSpeedBadge(engine, hud, new Vector2(1f, 0.5f), new Vector2(56f, 36f), 24f,
            new Vector2(-82f, 0f));

        menu.BonusGameText = BuildBonusGameText(engine, canvas);

        menu.pauseMenu = BuildPauseMenu(engine, canvas, menu);

        var manager = engine.CreateObject("MenuInGame");
        manager.AddComponent(menu);
        AddFirstRunHints(engine, canvas);
        var end = engine.CreateObject("EndGameManager");
        var endGame = end.AddComponent<EndGameManager>();
        (endGame.GameOverPanel, endGame.GameOverScore) = BuildGameOver(engine, canvas);
        return new RunMenu(menu, endGame, audio);
    }

    /// <summary>The first run's hints: how to aim, over the lower field, and an arrow down to the bonus bar.</summary>
    private static void AddFirstRunHints(Engine engine, GameObject canvas)
    {
        // Both hints keep to the left half of the field: the aim line starts straight up the middle.
        // On a dark plate: the hint lies over the rows as they come down.
        var platePanel = Panel(engine, "Aim Hint Plate", canvas, At(HintColumnX, 330f), new Vector2(HintColumnWidth + 12f, 130f), CardDark);
        platePanel.KeepsSide = true;
        var plate = platePanel.GameObject;
        var aim = Text(engine, "Aim Hint", plate, FirstRunHints.DragHint, Center, new Vector2(HintColumnWidth, 130f), 17f,
            bold: true, color: HintColor);
        // Stretched over its plate: with a larger text size the plate grows and the text fills it.
        aim.AnchorMin = Vector2.Zero;
        aim.AnchorMax = Vector2.One;
        aim.OffsetMin = new Vector2(6f, 0f);
        aim.OffsetMax = new Vector2(-6f, 0f);
        var bonus = engine.CreateObject("Bonus Hint", canvas);
        // Beside the shooter, over the bar's second slot.
        Text(engine, "Text", bonus, "Click a bonus or press 1-5", At(HintColumnX, 150f), new Vector2(HintColumnWidth, 40f), 19f,
            bold: true, color: Gold).KeepsSide = true;
        Image(engine, "Arrow", bonus, "hint_arrow", At(162f, 106f), new Vector2(40f, 40f), color: Gold).KeepsSide = true;
        var hints = engine.CreateObject("FirstRunHints");
        hints.AddComponent<FirstRunHints>(h =>
        {
            h.aimHint = plate;
            h.aimHintText = aim;
            h.bonusHint = bonus;
        });
        plate.SetActive(false);
        bonus.SetActive(false);
    }

    private static readonly Rgba HintColor = new(1f, 1f, 1f, 0.92f);

    /// <summary>The first run's hints: a column in the left half of the field, canvas units.</summary>
    public const float HintColumnX = 136f, HintColumnWidth = 250f;

    /// <summary>"Game over" with the score, shown over the frozen field while the end of a run holds.</summary>
    private static (GameObject, UiText) BuildGameOver(Engine engine, GameObject canvas)
    {
        var card = Add<UiPanel>(engine, "Game Over", canvas, p =>
        {
            p.Place(At(270f, 560f), new Vector2(400f, 180f));
            p.Color = Card;
            p.SortingOrder = 4;
        }, active: false).GameObject;
        Text(engine, "Title", card, "Game over", new Vector2(0.5f, 0.66f), new Vector2(380f, 70f), 54f, bold: true);
        var score = Text(engine, "Score", card, "Score: 0", new Vector2(0.5f, 0.27f), new Vector2(380f, 46f), 32f, bold: true, color: Gold);
        return (card, score);
    }

    public const string SpeedBadgeName = "Speed Badge";

    /// <summary>The hidden mark of a game speed above 1× beside a game scene's pause button, on a dark plate (it may
    /// lie over bricks): its text and the plate that is shown and hidden.</summary>
    public static (UiText, GameObject) BuildSpeedBadge(Engine engine, GameObject parent, Vector2 anchor, Vector2 size,
        float fontSize, Vector2 shift)
    {
        var plate = Panel(engine, SpeedBadgeName, parent, anchor, size, HudPlate, shift).GameObject;
        var badge = Text(engine, "Text", plate, "2\u00d7", Center, size, fontSize, bold: true, color: Gold);
        plate.SetActive(false);
        return (badge, plate);
    }

    /// <summary>The hidden bonus-game announcement of a game scene.</summary>
    public static UiText BuildBonusGameText(Engine engine, GameObject canvas) =>
        Add<UiText>(engine, "BonusGameText", canvas, t =>
        {
            t.Place(At(270f, 600f), new Vector2(480f, 120f));
            t.Text = "BONUS GAME!\nDouble score and coins";
            t.FontSize = 38f;
            t.Bold = true;
            t.Color = Gold;
        }, active: false);

    /// <summary>The hidden pause menu of a game scene: music and sound toggles, finger tracking, game speed, continue,
    /// main menu and quit.</summary>
    public static GameObject BuildPauseMenu<T>(Engine engine, GameObject canvas, InGameMenuBase<T> menu)
        where T : InGameMenuBase<T>
    {
        var overlay = Screen(engine, PauseMenuName, canvas, Dim, active: false, order: 5).GameObject;
        var card = Panel(engine, "Card", overlay, Center, new Vector2(440f, 720f), Card).GameObject;
        Text(engine, "Title", card, "Paused", new Vector2(0.5f, 1f), new Vector2(360f, 64f), 50f, bold: true, shift: new Vector2(0f, -56f));

        var mute = new MuteToggle
        {
            muteMusicToggle = Toggle(engine, "muteMusicToggle", card, "Music", new Vector2(0.27f, 1f), new Vector2(190f, 52f)),
            muteSoundToggle = Toggle(engine, "muteSoundToggle", card, "Sounds", new Vector2(0.73f, 1f), new Vector2(190f, 52f)),
        };
        foreach (var t in new[] { mute.muteMusicToggle, mute.muteSoundToggle })
        {
            t.OffsetMin += new Vector2(0f, -130f);
            t.OffsetMax += new Vector2(0f, -130f);
        }
        mute.muteMusicToggle.OnValueChanged = _ => mute.MuteAllMusic();
        mute.muteSoundToggle.OnValueChanged = _ => mute.MuteAllSounds();

        var options = new PauseOptions { chosenColor = Play, otherColor = Muted, setSpeed = menu.SetSpeed };
        options.fingerTrackingToggle = Toggle(engine, PauseFingerTrackingName, card, "Finger tracking", Center, new Vector2(400f, 52f));
        options.fingerTrackingToggle.OffsetMin += new Vector2(0f, 160f);
        options.fingerTrackingToggle.OffsetMax += new Vector2(0f, 160f);
        options.fingerTrackingToggle.OnValueChanged = options.ChangeFingerTracking;
        Text(engine, "Speed Label", card, "Speed", Center, new Vector2(110f, 52f), 26f, TextAlign.Left, color: TextDim,
            shift: new Vector2(-145f, 90f));
        options.speedButtons = new UiButton?[Platform.GameTime.MaxSpeed];
        for (int i = 0; i < Platform.GameTime.MaxSpeed; i++)
        {
            int speed = i + 1;
            var b = Button(engine, SpeedButtonName(speed), card, $"{speed}\u00d7", Center, new Vector2(84f, 52f), Muted, 26f,
                new Vector2(-40f + 94f * i, 90f));
            b.OnClick = () => options.ChooseSpeed(speed);
            options.speedButtons[i] = b;
        }

        Button(engine, "ContinueGame", card, "Continue", Center, new Vector2(320f, 84f), Play, 34f, new Vector2(0f, -30f))
            .OnClick = menu.ClosePauseMenu;
        Button(engine, "BactToMainMenu", card, "Main menu", Center, new Vector2(320f, 70f), Accent, 28f, new Vector2(0f, -140f))
            .OnClick = menu.BactToMainMenu;
        Button(engine, "QuitApp", card, "Quit", Center, new Vector2(320f, 70f), Danger, 28f, new Vector2(0f, -240f))
            .OnClick = menu.QuitApp;

        overlay.AddComponent(options);
        overlay.AddComponent(mute);
        return overlay;
    }

    /// <summary>The game scenes' sounds: the "Background" music, "DeadBrick", the soft hit, the bonus fired and
    /// collected sounds, coins paid, and the end of a run or battle (lose, win, draw), with their audio manager.</summary>
    public static AudioManager CreateAudio(Engine engine)
    {
        var music = engine.CreateObject(MusicObjectName, tag: Tags.BackgroundMusic);
        music.AddComponent<AudioPlayer>(p =>
        {
            p.Clip = SoundNames.Background;
            p.Loop = true;
        });
        var deadBrick = engine.CreateObject(DeadBrickObjectName, tag: Tags.SoundEffect);
        deadBrick.AddComponent<AudioPlayer>(p => p.Clip = SoundNames.DeadBrick);
        var bonusFired = engine.CreateObject("BonusFireSound", tag: Tags.SoundEffect);
        bonusFired.AddComponent<AudioPlayer>(p => p.Clip = SoundNames.BonusFire);
        var bonusCollected = engine.CreateObject("BonusCollectedSound", tag: Tags.SoundEffect);
        bonusCollected.AddComponent<AudioPlayer>(p => p.Clip = SoundNames.Bonus);
        var lose = engine.CreateObject("LoseSound", tag: Tags.SoundEffect);
        lose.AddComponent<AudioPlayer>(p => p.Clip = SoundNames.Lose);
        var win = engine.CreateObject("WinSound", tag: Tags.SoundEffect);
        win.AddComponent<AudioPlayer>(p => p.Clip = SoundNames.Win);
        var draw = engine.CreateObject("DrawSound", tag: Tags.SoundEffect);
        draw.AddComponent<AudioPlayer>(p => p.Clip = SoundNames.Draw);
        var coin = engine.CreateObject("CoinSound", tag: Tags.SoundEffect);
        coin.AddComponent<AudioPlayer>(p => p.Clip = SoundNames.Coin);
        var hit = engine.CreateObject("HitSound", tag: Tags.SoundEffect);
        hit.AddComponent<AudioPlayer>(p => p.Clip = SoundNames.Hit);
        // Every control of the game scene answers a press with the click, as the main menu's do.
        var click = engine.CreateObject(SoundNames.Click, tag: Tags.SoundEffect);
        click.AddComponent<AudioPlayer>(p => p.Clip = SoundNames.Click);
        click.AddComponent<ClickSound>(c => c.soundName = SoundNames.Click);
        var manager = engine.CreateObject("AudioManager");
        return manager.AddComponent<AudioManager>(a => a.sounds =
        [
            new Sound(music, SoundNames.Background, true),
            new Sound(deadBrick, SoundNames.DeadBrick, false),
            new Sound(bonusFired, SoundNames.BonusFire, false),
            new Sound(bonusCollected, SoundNames.Bonus, false),
            new Sound(click, SoundNames.Click, false),
            new Sound(lose, SoundNames.Lose, false),
            new Sound(win, SoundNames.Win, false),
            new Sound(draw, SoundNames.Draw, false),
            new Sound(coin, SoundNames.Coin, false),
            new Sound(hit, SoundNames.Hit, false),
        ]);
    }
}
