using Microsoft.Xna.Framework;
using Rowfall.Battle;
using Rowfall.Bonus;
using Rowfall.Field;
using Rowfall.Platform;
using Rowfall.Scenes;
using Rowfall.State;
using Rowfall.Tests.State;

namespace Rowfall.Tests.Battle;

public enum Difficulty
{
    Easy,
    Medium,
    Hard,
}

/// <summary>
/// The real battle scene for the enemy's scenarios, entered as a player enters it (Battle button, a difficulty,
/// Start). By default the row generator is held (no rows), the bricks stand still and the player fires no balls, so
/// a scenario lays its own bricks where it needs them.
/// </summary>
public sealed class EnemyField : IDisposable
{
    private readonly BattleGame _game;

    public EnemyField(Difficulty difficulty = Difficulty.Easy, int seed = 11, bool rows = false, int playerBalls = 0,
        Action<DataManager>? prepare = null, bool devKeys = false)
    {
        _game = new BattleGame(seed);
        // An ordinary battle, not the first-run bonus game (double score, full player stock).
        SaveSystem.SaveBonus(_game.Engine.DataDirectory, 1);
        if (devKeys)
            _game.Engine.Services.Settings.SetForSession(DeveloperKeys.SettingName, "true");
        if (prepare != null)
            _game.Seed(prepare);
        else
            _game.EnterMenu();
        // One frame: the load comes at its end; the battle's first frame has not run yet.
        _game.StartBattle(difficulty.ToString(), frames: 1);
        Engine = _game.Engine;
        Data = Assert.IsType<DataManager>(DataManager.instance);
        Data.NumberOfBalls = playerBalls;
        if (!rows)
        {
            Generator.Enabled = false;
            Data.BrickSpeed = 0f;
        }
        // First frame: screen fitting, strength, bonus manager, shooter.
        Engine.Step(HeadlessHost.FrameTime);
        StartTime = Engine.Time.Time;
    }

    /// <summary>Game time of the battle's first frame.</summary>
    public double StartTime { get; }

    public BattleGame Game => _game;

    public Engine Engine { get; }

    public DataManager Data { get; }

    public EnemyShooter Shooter => Engine.FindComponent<EnemyShooter>()!;

    public BattleBonusManager Bonus => BattleBonusManager.instance!;

    public BattleEnemyManager Strength => BattleEnemyManager.instance!;

    public GenerateBricks Generator => Engine.FindComponent<GenerateBricks>()!;

    public GameObject Container => Generator.GameObject;

    public Vector2 Marker => Shooter.target!.Transform.Position;

    public void Run(int frames) => HeadlessHost.Run(Engine, frames);

    public void RunSeconds(double seconds) => Run((int)Math.Round(seconds / HeadlessHost.FrameTime));

    /// <summary>Runs frames until the condition holds (checked after each frame); fails after the limit.</summary>
    public void RunUntil(Func<bool> condition, double maxSeconds)
    {
        int frames = (int)Math.Ceiling(maxSeconds / HeadlessHost.FrameTime);
        for (int i = 0; i < frames; i++)
        {
            Engine.Step(HeadlessHost.FrameTime);
            if (condition())
                return;
        }
        Assert.Fail($"condition not reached within {maxSeconds} s");
    }

    /// <summary>An ordinary brick (or a bonus brick) laid into the container at a world point; it is live from the
    /// next frame on. Bricks come last in the container, so the first one laid is the lowest in the enemy's eyes.</summary>
    public BrickManager Brick(float x, float y, bool bonus = false, int health = 100_000)
    {
        var go = Engine.Instantiate(Generator.enemyTemplate!, new Vector2(x, y), Container);
        var brick = go.GetComponent<BrickManager>()!;
        brick.bonusBrick = bonus;
        go.Tag = bonus ? "BonusBrick" : "Bricks";
        Engine.Step(HeadlessHost.FrameTime);
        brick.health = brick.healthDamage = health;
        return brick;
    }

    /// <summary>Angle in degrees of a point on the enemy's aim ellipse.</summary>
    public float AngleOf(Vector2 point)
    {
        var s = Shooter;
        float c = Math.Clamp(point.X / s.rightEdge, -1f, 1f);
        return MathF.Acos(c) / 0.017453292f;
    }

    /// <summary>No component or routine failed (the engine logs their exceptions as errors).</summary>
    public void AssertNoErrors()
    {
        foreach (var (level, text) in Engine.Log.Recent)
            Assert.True(level != LogLevel.Error, text);
    }

    public void Stock(int extraShooter = 0, int extraBalls = 0, int freeze = 0, int ballDamage = 0, int laser = 0)
    {
        var d = Data;
        d.enemyExtraShooterCounter = extraShooter;
        d.enemyExtraBallsCounter = extraBalls;
        d.enemyFreezeCounter = freeze;
        d.enemyBallDamageCounter = ballDamage;
        d.enemyLaserCounter = laser;
        Bonus.CheckEnemyBonusText();
    }

    public void Dispose()
    {
        _game.Dispose();
    }
}
