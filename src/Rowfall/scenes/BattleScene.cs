using Microsoft.Xna.Framework;
using Rowfall.Battle;
using Rowfall.Menus;
using Rowfall.Platform;
using static Rowfall.Scenes.UiFactory;

namespace Rowfall.Scenes;

/// <summary>
/// Scene 2, the battle: the endless field (generator, bricks, the player's shooter, extra shooters and bonus bar),
/// the enemy's markers, the enemy strength, the enemy's objects, the scoreboard with the pause menu, the end of the
/// battle and the hidden result screen. Creation order is first-frame order: the enemy strength is created before
/// anything of the enemy, so the enemy's first frames read computed values.
/// </summary>
public static class BattleScene
{
    public const string FreezeCheckName = "FreezeCheck";
    public const string FirstBrickCheckName = "firstBrickCheck";
    public const string BonusCheckName = "bonusCheck";
    public const string ResultScreenName = "Battle Result";
    public const string PauseMenuName = MenuInGameScene.PauseMenuName;
    public const string ResultButtonName = "Result Main Menu";

    /// <summary>Height of the scoreboard, canvas pixels from the top.</summary>
    public const float ScoreboardHeight = 84f;

    /// <summary>The battle's opaque band over the field, canvas pixels: the scoreboard. The enemy's stock bar hangs
    /// under it on a see-through plate, over the field.</summary>
    public const float BandPixels = ScoreboardHeight;

    /// <summary>The row line of the battle field: the endless field's, so a battle has the whole field's height to
    /// last (rows come out from under the scoreboard, behind the enemy's see-through bar).</summary>
    public const float RowLine = EndlessScene.RowLine;

    /// <summary>Danger line, 1.5 units over the bottom line: a brick whose centre is below it is about 4 s from the
    /// bottom line at the slow brick speed, time for a freeze and a few near-horizontal volleys.</summary>
    public const float DangerLineY = EndlessScene.BrickBottomY + 1.5f;

    /// <summary>Attack line, 3 units over the bottom line (a little under the field's middle): from here on the
    /// lowest brick is the enemy's target, with about 8 s left before it reaches the line.</summary>
    public const float AttackLineY = EndlessScene.BrickBottomY + 3f;

    /// <summary>Bonus line, 2.5 rows under the row line: bonus bricks below it have come down past the first rows
    /// and are reachable.</summary>
    public const float BonusLineY = RowLine - 2.5f;

    // The two sides' colours: the player blue and cyan, the enemy red and orange.
    public static readonly Rgba PlayerColor = new(0.2f, 0.62f, 1f);
    public static readonly Rgba PlayerLight = new(0.45f, 0.92f, 1f);
    public static readonly Rgba EnemyColor = new(0.9f, 0.2f, 0.2f);
    public static readonly Rgba EnemyLight = new(1f, 0.62f, 0.25f);
    private static readonly Rgba BandColor = new(0.02f, 0.03f, 0.08f, 1f);

    /// <summary>What the enemy's objects are built on.</summary>
    public sealed record Battle(EndlessScene.Field Field, GameObject FreezeCheck, GameObject FirstBrickCheck,
        GameObject BonusCheck, GameObject LeftTopCorner, GameObject RightBottomCorner, BattleEnemyManager Strength);

    public static void Build(Engine engine) => Build(engine, BattleEnemySetup.AddTo);

    /// <summary>Builds the scene with another builder of the enemy's objects (tests).</summary>
    public static void Build(Engine engine, Action<Engine, Battle> addEnemy)
    {
        var field = EndlessScene.BuildField(engine, RowLine);
        // The enemy keeps its target brick and asks later whether it is gone (with the brick's life, so a brick back
        // from the pool is not taken for the old one): broken bricks come back for later rows here too.
        if (field.Bricks.GetComponent<Rowfall.Field.GenerateBricks>()?.enemyTemplate is { } brickTemplate)
            engine.PoolCopies(brickTemplate, prewarm: EndlessScene.PooledBricks);

        var freezeCheck = EndlessScene.CreateMarker(engine, FreezeCheckName, new Vector2(0f, DangerLineY));
        var firstBrickCheck = EndlessScene.CreateMarker(engine, FirstBrickCheckName, new Vector2(0f, AttackLineY));
        var bonusCheck = EndlessScene.CreateMarker(engine, BonusCheckName, new Vector2(0f, BonusLineY));

        var strength = engine.CreateObject(nameof(BattleEnemyManager)).AddComponent<BattleEnemyManager>();
        var battle = new Battle(field, freezeCheck, firstBrickCheck, bonusCheck, field.AimLeftTopCorner,
            field.AimRightBottomCorner, strength);
        addEnemy(engine, battle);

        var audio = MenuInGameScene.CreateAudio(engine);
        var canvas = engine.CreateObject("Battle Canvas");
        var menu = new BattleGameMenu();
        BuildScoreboard(engine, canvas, menu);
        menu.BonusGameText = MenuInGameScene.BuildBonusGameText(engine, canvas);
        menu.pauseMenu = MenuInGameScene.BuildPauseMenu(engine, canvas, menu);
        engine.CreateObject(nameof(BattleGameMenu)).AddComponent(menu);

        if (engine.FindComponent<EnemyShooter>() is { } enemy)
            AddDangerCue(engine, canvas, enemy, field.HalfWidth);

        var result = BuildResultScreen(engine, canvas, menu);
        var end = engine.CreateObject(nameof(EndGameManager)).AddComponent<EndGameManager>(e => e.EndBattleGameScreen = result);
        FieldWiring.Wire(field, new FieldRoles(audio, end, field.BonusBar.Menu, field.BonusBar.Announcer, BattleTexts: menu));
    }

    public const string DangerLineName = "Danger Line";
    public const string DangerTextName = "Danger Text";

    /// <summary>The danger cue: a red line across the field at the danger line and a short warning over it, shown
    /// while the enemy's danger test holds.</summary>
    private static void AddDangerCue(Engine engine, GameObject canvas, EnemyShooter enemy, float halfWidth)
    {
        var line = engine.CreateObject(DangerLineName);
        line.Transform.Position = new Vector2(0f, DangerLineY);
        var picture = line.AddComponent<SpriteRenderer>(s =>
        {
            s.Sprite = "white";
            s.PixelWidth = halfWidth * 2f * SpriteRenderer.PixelsPerUnit;
            s.PixelHeight = 5f;
            s.SortingOrder = 3;
        });
        float canvasY = (DangerLineY + EndlessScene.OrthographicSize) * UiElement.CanvasHeight / (2f * EndlessScene.OrthographicSize);
        // On a dark plate just over the line, readable over any brick.
        var plate = Panel(engine, DangerTextName + " Plate", canvas, At(270f, canvasY + 24f), new Vector2(380f, 36f),
            new Rgba(0.05f, 0.01f, 0.02f, 0.85f)).GameObject;
        var warning = Text(engine, DangerTextName, plate, DangerCue.Text, Center, new Vector2(370f, 32f), 21f,
            bold: true, color: new Rgba(1f, 0.45f, 0.38f));
        line.AddComponent<DangerCue>(c =>
        {
            c.Shooter = enemy;
            c.Line = picture;
            c.Warning = warning;
            c.WarningObject = plate;
        });
    }

    private static void BuildScoreboard(Engine engine, GameObject canvas, BattleGameMenu menu)
    {
        // The band's plate: rows are laid behind it and come out under the enemy's see-through bar.
        Add<UiImage>(engine, "Band", canvas, i =>
        {
            i.AnchorMin = new Vector2(0f, 1f);
            i.AnchorMax = Vector2.One;
            i.OffsetMin = new Vector2(0f, -BandPixels);
            i.Sprite = "white";
            i.Color = BandColor;
        });
        var board = Add<UiImage>(engine, "Scoreboard", canvas, i =>
        {
            i.AnchorMin = new Vector2(0f, 1f);
            i.AnchorMax = Vector2.One;
            i.OffsetMin = new Vector2(0f, -ScoreboardHeight);
            i.Sprite = "white";
            i.Color = BandColor;
        }).GameObject;
        (menu.YourScore, menu.YourShotBricks) = SidePlate(engine, board, "You", new Vector2(0f, 0.5f), 118f, PlayerColor, PlayerLight);
        (menu.EnemyScore, menu.EnemyShotBricks) = SidePlate(engine, board, "Enemy", new Vector2(1f, 0.5f), -118f, EnemyColor, EnemyLight);

        var pause = Button(engine, "Pause", board, "", Center, new Vector2(58f, 58f), Muted);
        pause.Icon = "icon_pause";
        Image(engine, "icon_pause", pause.GameObject, "icon_pause", Center, new Vector2(34f, 34f));
        pause.OnClick = menu.OpenPauseMenu;
        menu.pauseButton = pause.GameObject;
        // Under the pause button, on the band's lower edge between the two plates.
        (menu.speedBadge, menu.speedBadgeObject) = MenuInGameScene.BuildSpeedBadge(engine, board, Center, new Vector2(48f, 24f), 18f,
            new Vector2(0f, -42f));
    }

    /// <summary>One side's plate: its name, its points large, its bricks beside a brick icon.</summary>
    private static (UiText Score, UiText Bricks) SidePlate(Engine engine, GameObject board, string name, Vector2 anchor,
        float shiftX, Rgba color, Rgba light)
    {
        var plate = Panel(engine, name + " Plate", board, anchor, new Vector2(220f, 72f),
            color, new Vector2(shiftX, 0f)).GameObject;
        Add<UiImage>(engine, "Stripe", plate, i =>
        {
            i.AnchorMin = Vector2.Zero;
            i.AnchorMax = new Vector2(1f, 0f);
            i.OffsetMax = new Vector2(0f, 5f);
            i.Sprite = "white";
            i.Color = color;
        });
        Text(engine, "Name", plate, name.ToUpperInvariant(), new Vector2(0f, 1f), new Vector2(100f, 22f), 16f, TextAlign.Left,
            bold: true, color: light, shift: new Vector2(62f, -16f));
        var score = Text(engine, name == "You" ? "YourScore" : "EnemyScore", plate, "0", new Vector2(0f, 0.5f),
            new Vector2(130f, 44f), 36f, TextAlign.Left, bold: true, color: Rgba.White, shift: new Vector2(77f, -8f));
        Image(engine, "brick", plate, "brick", new Vector2(1f, 0.5f), new Vector2(34f, 18f), new Vector2(-70f, -6f), light);
        Text(engine, "Bricks Label", plate, "BRICKS", new Vector2(1f, 1f), new Vector2(90f, 20f), 13f, bold: true, color: TextDim,
            shift: new Vector2(-52f, -15f));
        var bricks = Text(engine, name == "You" ? "YourShotBricks" : "EnemyShotBricks", plate, "0", new Vector2(1f, 0.5f),
            new Vector2(56f, 34f), 28f, TextAlign.Left, bold: true, color: light, shift: new Vector2(-22f, -6f));
        return (score, bricks);
    }

    /// <summary>The hidden result screen: the verdict large, the two sides' columns, the totals, one way out.</summary>
    private static GameObject BuildResultScreen(Engine engine, GameObject canvas, BattleGameMenu menu)
    {
        var screen = Screen(engine, ResultScreenName, canvas, new Rgba(0.01f, 0.015f, 0.05f, 0.95f), active: false, order: 6).GameObject;
        var result = new BattleEndScreenManager();

        Text(engine, "Battle Over", screen, "BATTLE OVER", At(270f, 842f), new Vector2(400f, 34f), 24f, bold: true, color: TextDim);
        var banner = Panel(engine, "Banner", screen, At(270f, 760f), new Vector2(540f, 150f), new Rgba(1f, 1f, 1f, 0.06f)).GameObject;
        result.IsWinnerText = Text(engine, "IsWinnerText", banner, "", Center, new Vector2(520f, 130f), 100f, bold: true, color: Gold);

        var columns = new (string Name, Rgba Color, Rgba Light, float X)[]
        {
            ("You", PlayerColor, PlayerLight, 140f),
            ("Enemy", EnemyColor, EnemyLight, 400f),
        };
        var texts = new UiText[4];
        for (int i = 0; i < columns.Length; i++)
        {
            var (name, color, light, x) = columns[i];
            // A flat face in the side's colour, flush with its header.
            var face = Panel(engine, name + " Column", screen, At(x, 520f), new Vector2(212f, 300f),
                new Rgba(color.R * 0.3f, color.G * 0.3f, color.B * 0.3f, 1f));
            face.Sprite = "white";
            var column = face.GameObject;
            Add<UiImage>(engine, "Header", column, h =>
            {
                h.AnchorMin = new Vector2(0f, 1f);
                h.AnchorMax = Vector2.One;
                h.OffsetMin = new Vector2(0f, -54f);
                h.Sprite = "white";
                // Darkened so the white name stands out (3:1 for its large text).
                h.Color = color.Shade(0.7f);
            });
            Text(engine, "Name", column, name.ToUpperInvariant(), new Vector2(0.5f, 1f), new Vector2(200f, 40f), 28f, bold: true,
                shift: new Vector2(0f, -27f));
            texts[i * 2] = Text(engine, name + " Bricks", column, "Bricks:\n0", Center, new Vector2(200f, 80f), 28f, bold: true,
                color: light, shift: new Vector2(0f, 22f));
            texts[i * 2 + 1] = Text(engine, name + " Score", column, "Score:\n0", new Vector2(0.5f, 0f), new Vector2(200f, 80f), 28f,
                bold: true, shift: new Vector2(0f, 58f));
        }
        result.PlayerShotdownBricksText = texts[0];
        result.PlayerScoreText = texts[1];
        result.EnemyShotdownBricksText = texts[2];
        result.EnemyScoreText = texts[3];
        Text(engine, "Versus", screen, "VS", At(270f, 520f), new Vector2(48f, 40f), 26f, bold: true, color: TextDim);

        var totals = Panel(engine, "Totals", screen, At(270f, 282f), new Vector2(488f, 130f), Card).GameObject;
        Image(engine, "coin", totals, "coin", new Vector2(0f, 0.5f), new Vector2(44f, 44f), new Vector2(40f, 0f));
        result.TotalCoins = Text(engine, "TotalCoins", totals, "Total coins:\n0", new Vector2(0f, 0.5f), new Vector2(170f, 90f), 26f,
            TextAlign.Left, bold: true, color: Gold, shift: new Vector2(157f, 0f));
        result.TotalScore = Text(engine, "TotalScore", totals, "Total score:\n0", new Vector2(1f, 0.5f), new Vector2(200f, 90f), 26f,
            TextAlign.Left, bold: true, shift: new Vector2(-110f, 0f));

        result.AchievementText = Text(engine, "AchievementText", screen, "", At(270f, 186f), new Vector2(500f, 52f), 22f,
            bold: true, color: Gold);

        var back = Button(engine, ResultButtonName, screen, "Main menu", At(270f, 108f), new Vector2(330f, 88f), Play, 38f);
        back.OnClick = menu.BactToMainMenu;

        screen.AddComponent(result);
        return screen;
    }
}
