using Microsoft.Xna.Framework;
using Rowfall.Field;
using Rowfall.Platform;

namespace Rowfall.Scenes;

/// <summary>
/// Scene 1, the endless game: camera, background and screen fitting, walls, bottom lines, the view's border, the
/// markers, the brick container with its template, the shooter with its aim target and ball template, the two
/// extra shooters, and the bonus bar with the bonus texts. Creation order is first-frame order: screen fitting comes
/// before the generator measures the brick template.
/// </summary>
public static class EndlessScene
{
    public const float OrthographicSize = 5f;

    // Heights of the field, world units (the view spans -5..5). From the top: the HUD's band, then the field from
    // the row line (rows are laid just above it, under the HUD) down to the bottom line, which lies just above the
    // shooter; the half-screen marker sits half-way between the two lines. Below the shooter: the bonus bar. The
    // heights are exact in binary, so screen and world points convert back and forth without rounding.
    public const float HudBand = 0.5f;
    public const float RowLine = OrthographicSize - HudBand;
    public const float BrickBottomY = -3.875f;
    public const float HalfScreenY = (RowLine + BrickBottomY) / 2f;

    /// <summary>The half-screen marker's height for a field whose rows start at <paramref name="rowLine"/>.</summary>
    public static float HalfWay(float rowLine) => (rowLine + BrickBottomY) / 2f;
    public const float AimTop = 4.125f;
    // The aim ellipse is centred on the shooter.
    public const float ShooterY = -AimTop;
    public const float BallBottomY = -4.5f;
    public const float ExtraShooterX = 2f;

    // Sprite rectangles in pixels (100 per world unit at scale 1).
    public const float BackgroundPixelWidth = 1080f;
    public const float BackgroundPixelHeight = 1920f;
    public const float BrickPixelWidth = 100f;
    public const float BrickPixelHeight = 50f;
    public const float TargetPixels = 64f;
    public const float BallPixels = 25f;
    public const float BallRadius = BallPixels / SpriteRenderer.PixelsPerUnit * 0.5f;

    // The laser's ray sees the border only; it lies just outside the walls so previews meet the walls first.
    private const float BorderMargin = 0.02f;

    private static readonly Rgba PreviewColor = new(1f, 1f, 1f, 0.85f);
    private static readonly Rgba BottomLineColor = new(1f, 0.3f, 0.35f, 0.6f);

    /// <summary>The objects of the field that another scene built on it (the battle) refers to.</summary>
    public sealed record Field(float HalfWidth, float RowLine, Camera Camera, GameObject Bricks, GameObject Shooter, GameObject Target,
        GameObject AimLeftTopCorner, GameObject AimRightBottomCorner, GameObject HalfScreen, GameObject BrickTemplate,
        BonusBarUi.Bar BonusBar);

    /// <summary>Bricks made for the pool when the scene loads: more rows than the field holds before one reaches
    /// the bottom line.</summary>
    public const int PooledBricks = GenerateBricks.SlotsPerRow * 12;

    public static void Build(Engine engine)
    {
        var field = BuildField(engine);
        // In the endless game nothing keeps a brick past the frame it goes (the battle's enemy keeps its target and
        // asks later whether it is gone): broken bricks come back for later rows.
        if (field.Bricks.GetComponent<GenerateBricks>()?.enemyTemplate is { } brickTemplate)
            engine.PoolCopies(brickTemplate, prewarm: PooledBricks);
        var menu = MenuInGameScene.AddTo(engine);
        FieldWiring.Wire(field, new FieldRoles(menu.Audio, menu.End, field.BonusBar.Menu, field.BonusBar.Announcer,
            RunTexts: menu.Texts));
    }

    /// <summary>Everything of the endless scene except its menu objects; rows are laid just above
    /// <paramref name="rowLine"/> (a scene with a taller band over the field lays them lower).</summary>
    public static Field BuildField(Engine engine, float rowLine = RowLine)
    {
        SetUpCollisions(engine.Physics);
        float halfWidth = OrthographicSize * engine.ScreenAspect;

        var cameraObject = engine.CreateObject("Main Camera");
        var camera = cameraObject.AddComponent<Camera>(c => c.OrthographicSize = OrthographicSize);

        var background = engine.CreateObject("Background");
        background.AddComponent<SpriteRenderer>(s =>
        {
            s.Sprite = "background";
            s.PixelWidth = BackgroundPixelWidth;
            s.PixelHeight = BackgroundPixelHeight;
            s.SortingOrder = -10;
        });

        var brickTemplate = CreateBrickTemplate(engine);

        var target = engine.CreateObject("Target");
        target.Transform.Position = Vector2.Zero;
        target.AddComponent<SpriteRenderer>(s =>
        {
            s.Sprite = "target";
            s.PixelWidth = s.PixelHeight = TargetPixels;
            s.Color = new Rgba(1f, 1f, 1f, 0.9f);
            s.SortingOrder = 4;
        });

        // Coin pop-ups keep to one brick's place (a row's slot), clear of the numbers beside it.
        engine.Effects.PopupMaxWidth = halfWidth * 2f / GenerateBricks.SlotsPerRow * 0.9f;

        var fitting = engine.CreateObject("Screen Fitting");
        fitting.AddComponent<BackgroundScale>(b =>
        {
            b.backgroundImage = background;
            b.brick = brickTemplate;
            b.mainCam = camera;
            b.target = target;
        });

        CreateWall(engine, "Left Wall", new Vector2(-halfWidth, -OrthographicSize), new Vector2(-halfWidth, OrthographicSize));
        CreateWall(engine, "Right Wall", new Vector2(halfWidth, -OrthographicSize), new Vector2(halfWidth, OrthographicSize));
        CreateWall(engine, "Top Wall", new Vector2(-halfWidth, OrthographicSize), new Vector2(halfWidth, OrthographicSize));
        CreateBorder(engine, halfWidth);

        var bottom = CreateLine(engine, "Bottom", Tags.Bottom, Layers.BottomLine, BrickBottomY, halfWidth);
        bottom.AddComponent<LineRenderer>(l =>
        {
            l.Points.Add(new Vector2(-halfWidth, BrickBottomY));
            l.Points.Add(new Vector2(halfWidth, BrickBottomY));
            l.StartColor = l.EndColor = BottomLineColor;
            l.Width = 0.03f;
            l.Dash = 0.12f;
            l.SortingOrder = 1;
        });
        CreateLine(engine, "BottomBall", Tags.BottomBall, Layers.BottomBallLine, BallBottomY, halfWidth);

        var leftTop = CreateMarker(engine, "Left Top Corner", new Vector2(-halfWidth, rowLine));
        var rightTop = CreateMarker(engine, "Right Top Corner", new Vector2(halfWidth, rowLine));
        var halfScreen = CreateMarker(engine, "Half Screen", new Vector2(0f, HalfWay(rowLine)));
        var aimLeftTop = CreateMarker(engine, "Aim Left Top Corner", new Vector2(-halfWidth, AimTop));
        var aimRightBottom = CreateMarker(engine, "Aim Right Bottom Corner", new Vector2(halfWidth, BrickBottomY));

        var bricks = engine.CreateObject("Bricks", tag: Tags.Bricks);
        bricks.ReserveChildren(PooledBricks * 2);
        bricks.AddComponent<GenerateBricks>(g =>
        {
            g.data = FieldWiring.Data;
            g.enemyTemplate = brickTemplate;
            g.leftTopCorner = leftTop;
            g.rightTopCorner = rightTop;
            g.halfScreen = halfScreen;
        });

        var ballTemplate = CreateBallTemplate(engine, "Ball", Tags.Player, Rgba.White);
        var bonusBallTemplate = CreateBallTemplate(engine, "Bonus Ball", Tags.BonusBall, new Rgba(1f, 0.85f, 0.3f));

        var shooter = engine.CreateObject("Shooter", layer: Layers.Laser);
        shooter.Transform.Position = new Vector2(0f, ShooterY);
        BallPools.Reserve(engine, ballTemplate, bonusBallTemplate, shooter, BallPools.Player());
        AddCannon(engine, shooter, target, "Cannon Barrel", PlayerCannon);
        shooter.AddComponent<Shooter>(s =>
        {
            s.data = FieldWiring.Data;
            s.ballTemplate = ballTemplate;
            s.target = target;
            s.leftTopCorner = aimLeftTop;
            s.rightBottomCorner = aimRightBottom;
        });

        var (extraShooters, extraPictures) = AddExtraShooters(engine, "", shooter, bonusBallTemplate, ExtraShooterX,
            ShooterY, 48f, Rgba.White);

        var bonusBar = BonusBarUi.AddTo(engine, null, extraShooters[0], extraShooters[1], extraPictures[0], extraPictures[1]);
        return new Field(halfWidth, rowLine, camera, bricks, shooter, target, aimLeftTop, aimRightBottom, halfScreen,
            brickTemplate, bonusBar);
    }

    /// <summary>How a cannon is drawn: its base, its barrel and its dashed aim line.</summary>
    public readonly record struct CannonLook(float BasePixels, Rgba BaseColor, float BarrelWidth, float BarrelHeight,
        Rgba BarrelColor, Rgba LineColor, float LineWidth, float LineDash);

    private static readonly CannonLook PlayerCannon = new(58f, new Rgba(0.55f, 0.9f, 1f), 30f, 60f,
        new Rgba(0.75f, 0.95f, 1f), PreviewColor, 0.045f, 0.16f);

    /// <summary>The cannon at a shooter's object: its base, a barrel turning towards <paramref name="target"/>, the
    /// aim line, and the laser's edge (switched off until a laser runs).</summary>
    public static void AddCannon(Engine engine, GameObject shooter, GameObject target, string barrelName, CannonLook look)
    {
        shooter.AddComponent<SpriteRenderer>(s =>
        {
            s.Sprite = "cannon_base";
            s.PixelWidth = s.PixelHeight = look.BasePixels;
            s.Color = look.BaseColor;
            s.SortingOrder = 5;
        });
        var barrel = engine.CreateObject(barrelName);
        barrel.Transform.Position = shooter.Transform.Position;
        barrel.AddComponent<SpriteRenderer>(s =>
        {
            s.Sprite = "barrel";
            s.PixelWidth = look.BarrelWidth;
            s.PixelHeight = look.BarrelHeight;
            s.Color = look.BarrelColor;
            s.SortingOrder = 4;
        });
        barrel.AddComponent<AimCannon>(a =>
        {
            a.shooter = shooter;
            a.target = target;
        });
        shooter.AddComponent<LineRenderer>(l =>
        {
            l.StartColor = l.EndColor = look.LineColor;
            l.Width = look.LineWidth;
            l.Dash = look.LineDash;
            l.SortingOrder = 3;
        });
        // Enabled while the scene loads, so its fixture is made then; the shooter's first frame switches it off and
        // the physics layer keeps the fixture for each laser.
        shooter.AddComponent<EdgeCollider>(e => e.IsTrigger = true);
    }

    /// <summary>The two extra shooters of <paramref name="owner"/> at ±<paramref name="x"/>, hidden until the bonus
    /// runs, each with its turning picture; named "{prefix}Extra Shooter 1" and so on.</summary>
    public static (GameObject[] Shooters, GameObject[] Pictures) AddExtraShooters(Engine engine, string prefix,
        GameObject owner, GameObject ballTemplate, float x, float y, float pictureSize, Rgba pictureColor)
    {
        var shooters = new GameObject[2];
        var pictures = new GameObject[2];
        for (int side = 0; side < 2; side++)
        {
            var position = new Vector2(side == 0 ? -x : x, y);
            var extra = engine.CreateObject($"{prefix}Extra Shooter {side + 1}", active: false);
            extra.Transform.Position = position;
            extra.AddComponent<BonusShooter>(b =>
            {
                b.data = FieldWiring.Data;
                b.ballTemplate = ballTemplate;
                b.player = owner;
            });
            var picture = engine.CreateObject($"{prefix}Extra Shooter Sprite {side + 1}", active: false);
            picture.Transform.Position = position;
            picture.AddComponent<SpriteRenderer>(s =>
            {
                s.Sprite = "icon_extra_shooter";
                s.PixelWidth = s.PixelHeight = pictureSize;
                s.Color = pictureColor;
                s.SortingOrder = 5;
            });
            picture.AddComponent<Rotate>();
            shooters[side] = extra;
            pictures[side] = picture;
        }
        return (shooters, pictures);
    }

    /// <summary>Balls bounce off walls and bricks and end on their own bottom line; bricks meet only the laser and
    /// their bottom line; the view's border is for the laser's ray alone.</summary>
    public static void SetUpCollisions(PhysicsWorld physics)
    {
        for (int a = 0; a < 32; a++)
            for (int b = a; b < 32; b++)
                physics.SetCollision(a, b, false);
        ReadOnlySpan<int> ballLayers = [Layers.Ball, Layers.NoPreview];
        foreach (int ball in ballLayers)
        {
            physics.SetCollision(ball, Layers.Wall, true);
            physics.SetCollision(ball, Layers.Brick, true);
            physics.SetCollision(ball, Layers.BottomBallLine, true);
        }
        physics.SetCollision(Layers.Brick, Layers.BottomLine, true);
        physics.SetCollision(Layers.Brick, Layers.Laser, true);
    }

    private static GameObject CreateBrickTemplate(Engine engine)
    {
        var brick = engine.CreateTemplate("Brick", tag: Tags.Bricks, layer: Layers.Brick);
        brick.AddComponent<SpriteRenderer>(s =>
        {
            s.Sprite = "brick";
            s.PixelWidth = BrickPixelWidth;
            s.PixelHeight = BrickPixelHeight;
        });
        brick.AddComponent<ParticleSparks>(p =>
        {
            p.BurstCount = 14;
            p.Speed = 2.6f;
            p.Size = 0.1f;
            p.SortingOrder = 6;
        });
        brick.AddComponent<BoxCollider>(b =>
            b.Size = new Vector2(BrickPixelWidth / SpriteRenderer.PixelsPerUnit, BrickPixelHeight / SpriteRenderer.PixelsPerUnit));
        brick.AddComponent<Rigidbody>(r => r.Kind = BodyKind.Kinematic);
        brick.AddComponent<EnemyMove>(m => m.data = FieldWiring.Data);
        // The bonus picture comes first: a brick's first child stands for its position (the enemy aims at it).
        var icon = BrickMarks.AddBonusIcon(engine, brick);
        var label = engine.CreateTemplate("Health", brick);
        var text = label.AddComponent<TextRenderer>(t =>
        {
            t.Color = Rgba.White;
            t.Size = BrickLabel.Size;
            t.Bold = true;
            t.SortingOrder = 2;
        });
        brick.AddComponent<BrickManager>(m =>
        {
            m.healthDisplay = text;
            m.bonusIcon = icon;
            m.data = FieldWiring.Data;
        });
        BonusLooks.AddFrost(engine, brick, BrickPixelWidth, BrickPixelHeight);
        BrickMarks.AddRowMark(engine, brick);
        // Pooled in the endless scene only (see Build).
        return brick;
    }

    /// <summary>A pooled ball template: sprite, collider, body, the bottom-line and lifetime rules, and its damage
    /// glow (<paramref name="addGlow"/>, or the player's bonus glow when null).</summary>
    public static GameObject CreateBallTemplate(Engine engine, string name, string tag, Rgba color,
        int layer = Layers.Ball, Action<Engine, GameObject>? addGlow = null)
    {
        var ball = engine.CreateTemplate(name, tag: tag, layer: layer);
        ball.AddComponent<SpriteRenderer>(s =>
        {
            s.Sprite = "ball";
            // The sprite's solid core is drawn as large as the collider; its soft halo lies around it.
            s.PixelWidth = s.PixelHeight = BallPixels * Art.Sprites.BallSize / (2f * Art.Sprites.BallCoreRadius);
            s.Color = color;
            s.SortingOrder = 4;
        });
        ball.AddComponent<CircleCollider>(c => c.Radius = BallRadius);
        ball.AddComponent<Rigidbody>(r => r.Kind = BodyKind.Dynamic);
        ball.AddComponent<BallMovingOnYAxis>();
        // The walls stand at the view's edges (BuildField).
        float halfWidth = OrthographicSize * engine.ScreenAspect;
        ball.AddComponent<SelfDestroy>(d => d.field = new Bounds(Vector2.Zero, new Vector2(2f * halfWidth, 2f * OrthographicSize)));
        // Made with the scene, so the first ball in play allocates nothing.
        SelfDestroy.Watch(engine);
        if (addGlow != null)
            addGlow(engine, ball);
        else
            BonusLooks.AddDamageGlow(engine, ball, BallPixels);
        // Balls are lost and fired again all the time: lost balls come back for later shots. Nothing keeps a ball
        // past its loss.
        engine.PoolCopies(ball);
        return ball;
    }

    private static void CreateWall(Engine engine, string name, Vector2 from, Vector2 to)
    {
        var wall = engine.CreateObject(name, layer: Layers.Wall);
        wall.AddComponent<EdgeCollider>(e =>
        {
            e.Points.Clear();
            e.Points.Add(from);
            e.Points.Add(to);
        });
    }

    private static void CreateBorder(Engine engine, float halfWidth)
    {
        float x = halfWidth + BorderMargin, y = OrthographicSize + BorderMargin;
        var border = engine.CreateObject("Camera Border", layer: Layers.CameraBorder);
        // Not a trigger: ray casts skip triggers. The collision matrix keeps everything from touching it.
        border.AddComponent<EdgeCollider>(e =>
        {
            e.Points.Clear();
            e.Points.Add(new Vector2(-x, -y));
            e.Points.Add(new Vector2(-x, y));
            e.Points.Add(new Vector2(x, y));
            e.Points.Add(new Vector2(x, -y));
            e.Points.Add(new Vector2(-x, -y));
        });
    }

    private static GameObject CreateLine(Engine engine, string name, string tag, int layer, float y, float halfWidth)
    {
        var line = engine.CreateObject(name, tag: tag, layer: layer);
        line.AddComponent<EdgeCollider>(e =>
        {
            e.IsTrigger = true;
            e.Points.Clear();
            e.Points.Add(new Vector2(-halfWidth, y));
            e.Points.Add(new Vector2(halfWidth, y));
        });
        return line;
    }

    public static GameObject CreateMarker(Engine engine, string name, Vector2 position)
    {
        var marker = engine.CreateObject(name);
        marker.Transform.Position = position;
        return marker;
    }
}
