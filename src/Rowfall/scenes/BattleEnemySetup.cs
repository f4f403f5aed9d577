using Microsoft.Xna.Framework;
using Rowfall.Battle;
using Rowfall.Field;
using Rowfall.Platform;
using static Rowfall.Scenes.UiFactory;

namespace Rowfall.Scenes;

/// <summary>
/// Scene data of the enemy in the battle scene: its aim marker, its ball templates, <see cref="BattleBonusManager"/>
/// with the enemy's two extra shooters and its stock bar, and <see cref="EnemyShooter"/> with its line and laser edge. Everything the enemy shows is red or
/// orange. <see cref="BattleScene"/> calls <see cref="AddTo"/> after it has created the field, the markers and
/// <c>BattleEnemyManager</c>: creation order is first-frame order, so the enemy's strength is computed before the
/// bonus manager reads it, and the bonus manager starts before the shooter reads its ball count.
/// </summary>
public static class BattleEnemySetup
{
    /// <summary>The enemy shooter sits right of the player's, at the same height.</summary>
    public const float ShooterX = 1.15f;
    public const float ExtraShooterX = 2.4f;
    public const float ExtraShooterLift = 0.5f;

    public const string ShooterName = "Enemy Shooter";
    public const string TargetName = "Enemy Target";
    public const string BarName = nameof(BattleBonusManager);

    public static readonly Rgba BallColor = new(1f, 0.36f, 0.16f);
    public static readonly Rgba BonusBallColor = new(1f, 0.58f, 0.12f);
    public static readonly Rgba LineColor = new(1f, 0.42f, 0.2f, 0.8f);
    public static readonly Rgba ShooterColor = new(1f, 0.3f, 0.2f);
    public static readonly Rgba BarrelColor = new(1f, 0.55f, 0.35f);
    public static readonly Rgba GlowColor = new(1f, 0.15f, 0.05f, 0.7f);
    public static readonly Rgba MarkerColor = new(1f, 0.35f, 0.25f, 0.8f);

    /// <summary>The same cannon as the player's, in the enemy's red, its barrel turning towards the enemy's aim.</summary>
    private static readonly EndlessScene.CannonLook Cannon = new(52f, ShooterColor, 27f, 54f, BarrelColor, LineColor,
        0.04f, 0.12f);
    // See-through, so a row passing under the bar still shows its numbers.
    // See-through: the rows come out under it.
    public static readonly Rgba BarColor = new(0.2f, 0.04f, 0.06f, 0.3f);
    private static readonly Rgba BadgeColor = new(1f, 0.72f, 0.3f);
    private static readonly Rgba BadgeTextColor = new(0.08f, 0.02f, 0.02f);

    // Canvas pixels of the enemy's stock bar (540 × 960, origin bottom left): a strip hanging under the enemy's
    // plate of the scoreboard (top right), so it reads as the enemy's at a glance.
    public const float BarTopInset = BattleScene.ScoreboardHeight;
    public const float BarHeight = 40f;
    public const float BarWidth = 228f;
    public const float BarCentreFromRight = 118f;
    public const float IconSize = 28f;

    /// <summary>Adds the enemy on the battle field: markers and corners from the scene, its own objects here.</summary>
    public static void AddTo(Engine engine, BattleScene.Battle battle) => AddTo(engine, battle, null);

    /// <summary>As <see cref="AddTo(Engine, BattleScene.Battle)"/>, with the stock bar under
    /// <paramref name="canvasParent"/>; returns the enemy shooter.</summary>
    public static EnemyShooter AddTo(Engine engine, BattleScene.Battle battle, GameObject? canvasParent,
        float barTopInset = BarTopInset)
    {
        var target = engine.CreateObject(TargetName);
        target.Transform.Position = new Vector2(0f, 0f);
        // The marker's picture is its child, kept whole on screen when the aim point lies on the field's edge.
        var picture = engine.CreateObject(TargetName + " Picture", target).AddComponent<SpriteRenderer>(s =>
        {
            s.Sprite = "target";
            s.PixelWidth = s.PixelHeight = EndlessScene.TargetPixels * 0.8f;
            s.Color = MarkerColor;
            s.SortingOrder = 4;
        });
        target.AddComponent<MarkerInView>(m =>
        {
            m.Picture = picture;
            m.HalfWidth = battle.Field.HalfWidth;
            m.HalfHeight = EndlessScene.OrthographicSize;
        });

        var ballTemplate = BallTemplate(engine, "Enemy Ball", Tags.EnemyBall, BallColor);
        var bonusBallTemplate = BallTemplate(engine, "Enemy Bonus Ball", Tags.EnemyBonusBall, BonusBallColor);

        // The shooter's object exists first so the extra shooters can parent their balls under it; its component
        // is added after the bonus manager's.
        var shooterObject = engine.CreateObject(ShooterName, layer: Layers.Laser);
        shooterObject.Transform.Position = new Vector2(ShooterX, EndlessScene.ShooterY);
        BallPools.Reserve(engine, ballTemplate, bonusBallTemplate, shooterObject, BallPools.Enemy());

        var (extras, pictures) = EndlessScene.AddExtraShooters(engine, "Enemy ", shooterObject, bonusBallTemplate,
            ExtraShooterX, EndlessScene.ShooterY + ExtraShooterLift, 44f, ShooterColor);

        var bar = AddBar(engine, canvasParent, barTopInset);
        FieldWiring.WireEnemy(battle.Field, bar);
        bar.ExtraShooter1 = extras[0];
        bar.ExtraShooter2 = extras[1];
        bar.ExtraShooterSprite1 = pictures[0];
        bar.ExtraShooterSprite2 = pictures[1];

        // The same cannon as the player's, in the enemy's red, its barrel turning towards the enemy's aim.
        EndlessScene.AddCannon(engine, shooterObject, target, "Enemy Cannon Barrel", Cannon);
        return shooterObject.AddComponent<EnemyShooter>(s =>
        {
            s.ballTemplate = ballTemplate;
            s.target = target;
            s.FreezeCheck = battle.FreezeCheck;
            s.firstBrickCheck = battle.FirstBrickCheck;
            s.bonusCheck = battle.BonusCheck;
            s.leftTopCorner = battle.LeftTopCorner;
            s.rightBottomCorner = battle.RightBottomCorner;
        });
    }

    /// <summary>The enemy's stock: five icons with counters on a red strip; an icon turns red while its effect runs.</summary>
    private static BattleBonusManager AddBar(Engine engine, GameObject? canvasParent, float topInset)
    {
        var strip = Add<UiPanel>(engine, BarName, canvasParent, p =>
        {
            p.AnchorMin = p.AnchorMax = Vector2.One;
            p.OffsetMin = new Vector2(-BarCentreFromRight - BarWidth * 0.5f, -topInset - BarHeight);
            p.OffsetMax = new Vector2(-BarCentreFromRight + BarWidth * 0.5f, -topInset);
            p.Color = BarColor;
            p.SortingOrder = BonusBarUi.SortingOrder;
        });
        var manager = strip.GameObject.AddComponent<BattleBonusManager>();

        (manager.ExtraShooterImage, manager.EnemyExtraShooterText) = Slot(engine, strip.GameObject, 0);
        (manager.ExtraBallImage, manager.EnemyExtraBallText) = Slot(engine, strip.GameObject, 1);
        (manager.FreezeImage, manager.EnemyFreezeText) = Slot(engine, strip.GameObject, 2);
        (manager.BallDamageImage, manager.EnemyBallDamageText) = Slot(engine, strip.GameObject, 3);
        (manager.LaserImage, manager.EnemyLaserText) = Slot(engine, strip.GameObject, 4);
        return manager;
    }

    private static (UiImage, UiText) Slot(Engine engine, GameObject strip, int index)
    {
        const float first = 28f, step = 43f;
        var tile = Image(engine, $"Enemy Slot {index + 1}", strip, "button", new Vector2(0f, 0.5f),
            new Vector2(IconSize + 8f, IconSize + 8f), new Vector2(first + step * index, 0f), EnemyBonusLook.EmptyTile);
        var picture = Image(engine, "Picture", tile.GameObject, BonusBarUi.Pictures[index], Center,
            new Vector2(IconSize, IconSize));
        var badge = Image(engine, "Count Badge", tile.GameObject, "slider_knob", Vector2.One, new Vector2(20f, 20f),
            new Vector2(-3f, -3f), BadgeColor);
        var count = Add<UiText>(engine, "Count", badge.GameObject, t =>
        {
            t.Fill();
            t.FontSize = 12f;
            t.Bold = true;
            t.Color = BadgeTextColor;
            t.Text = "0";
        });
        tile.GameObject.AddComponent<EnemyBonusLook>(l =>
        {
            l.tile = tile;
            l.picture = picture;
            l.count = count;
        });
        return (picture, count);
    }

    // Layer 12: enemy balls collide like the player's but stay out of the player's preview (and the enemy's). Lost
    // and fired again all the time, like the player's: lost balls come back for later shots.
    private static GameObject BallTemplate(Engine engine, string name, string tag, Rgba color) =>
        EndlessScene.CreateBallTemplate(engine, name, tag, color, Layers.NoPreview, AddGlow);

    /// <summary>The enemy's damage glow: a red halo shown while its Ball damage runs.</summary>
    private static void AddGlow(Engine engine, GameObject ball)
    {
        EnemyBallGlow.Look(engine);
        var glowObject = engine.CreateTemplate("Damage Glow", ball);
        var glow = glowObject.AddComponent<SpriteRenderer>(s =>
        {
            s.Sprite = "ball";
            s.PixelWidth = s.PixelHeight = EndlessScene.BallPixels * 2.2f;
            s.Color = GlowColor;
            s.SortingOrder = 3;
            s.Visible = false;
        });
        ball.AddComponent<EnemyBallGlow>(g => g.glow = glow);
    }

}
