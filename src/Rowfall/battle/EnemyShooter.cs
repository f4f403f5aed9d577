using Microsoft.Xna.Framework;
using Rowfall.Bonus;
using Rowfall.Field;
using Rowfall.Platform;
using Rowfall.State;

namespace Rowfall.Battle;

/// <summary>
/// The computer's shooter in the battle scene. Every frame it first decides where to aim (moves its marker
/// <see cref="target"/>), then draws its line or laser beam like the player's shooter; a volley routine keeps its
/// number of balls in play, fired towards the aim point.
/// </summary>
/// <remarks>
/// Aim rules, first match wins: danger (lowest brick under the danger line, laser off: an extreme angle), lowest
/// brick (a freeze on either side, or the lowest brick under the attack line: its inner edge), bonus brick (under
/// its line), laser sweep 45°..135°, and otherwise the aim mode drawn every 10 or 20 s (side sweep, random brick,
/// angle sweep). While the lowest brick is under the danger line the enemy also spends a Freeze (once) and asks
/// for an emergency bonus.
/// </remarks>
public sealed partial class EnemyShooter : ShooterBase
{
    private const string EnemyBallTag = Tags.EnemyBall;
    private const string EnemyLaserTag = Tags.EnemyLaser;
    private const string BricksTag = Tags.Bricks;
    private const string BonusBrickTag = Tags.BonusBrick;

    private const float DegreesToRadians = 0.017453292f;

    /// <summary>Angle sweep speed: degrees per second per unit of <see cref="moveSpeed"/>.</summary>
    public const float DegreesPerSpeedUnit = 15f;

    /// <summary>Seconds an angle sweep or random-brick mode lasts; side sweeps last half as long.</summary>
    public const float LongModeSeconds = 20f;
    public const float SideModeSeconds = 10f;

    /// <summary>Seconds between two flips of the extreme side used in danger.</summary>
    public const float ExtremeFlipSeconds = 10f;

    // ---- scene references ----
    /// <summary>Its y is the danger line, its x the centre line for brick-edge aiming.</summary>
    public GameObject? FreezeCheck;
    /// <summary>Its y is the line below which bonus bricks are attacked.</summary>
    public GameObject? bonusCheck;
    /// <summary>Its y is the line below which the lowest brick is attacked.</summary>
    public GameObject? firstBrickCheck;
    /// <summary>The aim marker.</summary>
    public GameObject? target;
    public GameObject? leftTopCorner;
    public GameObject? rightBottomCorner;

    // ---- aim state ----
    public float rightEdge;
    public float topEdge;
    public int bricksCount;
    public int bonusBricksCount;
    public GameObject? targetBrick;
    // The target's life when it was chosen: bricks are pooled, so a broken target may be back as another brick.
    private int _targetLife;
    public GameObject? firstBrick;
    public GameObject? bonusBrick;
    public bool IsTarget;
    public bool IsSideAimed;
    public bool IsRandomAimBrick;
    public bool IsDegreeMove;
    public float moveSpeed;
    public Vector2 start;
    public Vector2 end;
    public float BrickSizeX;
    public bool IsMaxDegree;

    /// <summary>The rule that placed the marker this frame (diagnostics and tests).</summary>
    public EnemyAimRule LastRule { get; private set; }

    /// <summary>This frame the lowest brick is under the danger line (the enemy's danger response runs).</summary>
    public bool IsDanger { get; private set; }

    private GameObject? _container;

    // The routines' bodies, made while the scene loads.
    private IEnumerator<Wait>? _firing, _aiming, _degrees;

    protected internal override void Awake()
    {
        base.Awake();
        _firing = Shoot();
        _aiming = ChooseAim();
        _degrees = ChangeMinMaxDegree();
    }

    protected internal override void Start()
    {
        StartFiring();

        rightEdge = rightBottomCorner!.Transform.Position.X;
        topEdge = leftTopCorner!.Transform.Position.Y;
        IsTarget = false;
        moveSpeed = 2f;
        IsMaxDegree = Engine.Random.Range(0, 2) == 0;
        StartRoutine(_aiming ?? ChooseAim());
        StartRoutine(_degrees ?? ChangeMinMaxDegree());
    }

    protected internal override void Update()
    {
        Aim();
        Trajectory();
    }

    // ---- aim half ----

    private void Aim()
    {
        rayStartPosition = Transform.Position;
        targetPosition = target!.Transform.Position;

        balls = Engine.CountWithTag(EnemyBallTag);
        bricksCount = Engine.CountWithTag(BricksTag);
        bonusBricksCount = Engine.CountWithTag(BonusBrickTag);
        if (bonusBricksCount >= 1)
        {
            var bonus = Engine.FindWithTag(BonusBrickTag)!;
            // The brick's first child stands for its position; a brick without children stands for itself.
            bonusBrick = bonus.Children.Count > 0 ? bonus.Children[0] : bonus;
        }

        LastRule = EnemyAimRule.None;
        IsDanger = false;
        if (bricksCount < 2)
            return;
        _container = Engine.FindWithTag(BricksTag);
        if (_container == null || _container.Children.Count == 0)
            return;
        firstBrick = _container.Children[0];
        float lowest = firstBrick.Transform.Position.Y;

        var battle = BattleBonusManager.instance;
        bool enemyLaser = battle?.IsLaser == true;
        bool enemyFreeze = battle?.ISFreeze == true;
        bool playerFreeze = BonusMenu.instance?.freeze == true;
        bool danger = lowest < FreezeCheck!.Transform.Position.Y;
        IsDanger = danger;

        if (danger && !enemyLaser)
        {
            var point = MinOrMaxDegree(2f, 178f);
            MoveTarget(point);
            targetPosition = point;
            LastRule = EnemyAimRule.Danger;
        }
        else if (enemyFreeze || playerFreeze || lowest < firstBrickCheck!.Transform.Position.Y)
        {
            targetBrick = firstBrick;
            _targetLife = firstBrick.Life;
            MoveTarget(ShootToTargetBrickEdge(targetBrick));
            LastRule = EnemyAimRule.LowestBrick;
        }
        else if (bonusBricksCount >= 1 && bonusBrick!.Transform.Position.Y < bonusCheck!.Transform.Position.Y)
        {
            var point = bonusBrick.Transform.Position;
            MoveTarget(point);
            targetPosition = point;
            LastRule = EnemyAimRule.BonusBrick;
        }
        else if (enemyLaser)
        {
            MoveTarget(GetDegreePingPongPosition(45f, 135f, 90f));
            LastRule = EnemyAimRule.LaserSweep;
        }
        else
        {
            AimMode();
        }

        if (danger)
        {
            var data = DataManager.instance;
            if (battle != null)
            {
                if (!battle.ISFreeze && data != null && data.enemyFreezeCounter >= 1)
                    battle.UseEnemyFreeze();
                battle.StartCorountinePickFreezeCheckerBonus();
            }
        }
    }

    private void AimMode()
    {
        if (IsSideAimed)
        {
            MoveTarget(new Vector2(start.X, start.Y + PingPong(moveSpeed * Clock, 2f * end.Y)));
            LastRule = EnemyAimRule.SideSweep;
        }
        else if (IsRandomAimBrick)
        {
            LastRule = EnemyAimRule.RandomBrick;
            if (!IsTarget)
            {
                IsTarget = true;
                targetBrick = firstBrick;
                _targetLife = targetBrick?.Life ?? 0;
                MoveTarget(ShootToTargetBrickEdge(targetBrick!));
            }
            // A reference that was never set counts as gone too: there is nothing to aim at.
            if (targetBrick == null || IsDestroyed(targetBrick))
                ChooseBrick();
            else
                MoveTarget(ShootToTargetBrickEdge(targetBrick));
        }
        else if (IsDegreeMove)
        {
            MoveTarget(GetDegreePingPongPosition(2f, 178f, 176f));
            LastRule = EnemyAimRule.AngleSweep;
        }
    }

    private void MoveTarget(Vector2 point) => target!.Transform.Position = point;

    /// <summary>Game seconds since start; stands still while the game is paused.</summary>
    private float Clock => (float)Engine.Time.Time;

    /// <summary>The point at angle <paramref name="degrees"/> on the aim half-ellipse (90 is straight up at the
    /// origin, small angles to the right).</summary>
    public Vector2 AimPoint(float degrees)
    {
        float a = degrees * DegreesToRadians;
        return new Vector2(SimMath.Cos(a) * rightEdge, SimMath.Sin(a) * topEdge - topEdge);
    }

    public Vector2 MinOrMaxDegree(float min, float max) => AimPoint(IsMaxDegree ? max : min);

    /// <summary>Sweeps the angle from <paramref name="min"/> up by <paramref name="lenght"/> degrees and back, on the
    /// game clock, at <see cref="moveSpeed"/> × 15 degrees per second.</summary>
    public Vector2 GetDegreePingPongPosition(float min, float max, float lenght)
    {
        float a = min + PingPong(moveSpeed * DegreesPerSpeedUnit * Clock, lenght);
        return AimPoint(Math.Clamp(a, min, max));
    }

    /// <summary>Rises from 0 to <paramref name="length"/> and falls back, period 2 × length. A length of 0 or less
    /// (a degenerate field) stays at 0 instead of dividing by zero.</summary>
    public static float PingPong(float t, float length)
    {
        if (!(length > 0f))
            return 0f;
        float m = 2f * length;
        float r = Math.Clamp(t - MathF.Floor(t / m) * m, 0f, m);
        return length - MathF.Abs(r - length);
    }

    /// <summary>The brick's edge facing the centre line: its left edge right of the line, else its right edge.</summary>
    public Vector2 ShootToTargetBrickEdge(GameObject brick)
    {
        var box = brick.GetComponent<BoxCollider>();
        BrickSizeX = box != null ? box.Bounds.Size.X * 0.5f : 0f;
        var p = brick.Transform.Position;
        float x = p.X > FreezeCheck!.Transform.Position.X ? p.X - BrickSizeX : p.X + BrickSizeX;
        return new Vector2(x, p.Y);
    }

    /// <summary>True when the reference is set but its object no longer exists.</summary>
    /// <summary>Whether <paramref name="go"/> has gone; for the target brick, also whether it has come back from its
    /// pool as a new brick since it was chosen.</summary>
    public bool IsDestroyed(GameObject? go) =>
        go != null && (go.IsDestroyed || (ReferenceEquals(go, targetBrick) && go.Life != _targetLife));

    // ---- aim routines ----

    /// <summary>Draws the aim mode anew: every 20 s for the angle sweep and the random brick, every 10 s for the
    /// side sweeps. Written as a loop; each pass is what a fresh copy of the routine would do.</summary>
    private IEnumerator<Wait> ChooseAim()
    {
        while (true)
        {
            yield return Wait.Seconds(DrawAimMode(Engine.Random.Range(0, 4)));
        }
    }

    /// <summary>Sets the aim mode for a draw of 0..3 and returns how long it lasts.</summary>
    public float DrawAimMode(int r)
    {
        IsDegreeMove = r == 0;
        IsSideAimed = r is 1 or 3;
        IsRandomAimBrick = r == 2;
        if (IsSideAimed)
        {
            var corner = r == 1 ? rightBottomCorner! : leftTopCorner!;
            float x = corner.Transform.Position.X;
            start = new Vector2(x, rightBottomCorner!.Transform.Position.Y);
            end = new Vector2(x, leftTopCorner!.Transform.Position.Y);
            targetPosition = end;
            return SideModeSeconds;
        }
        return LongModeSeconds;
    }

    private IEnumerator<Wait> ChangeMinMaxDegree()
    {
        while (true)
        {
            yield return Wait.Seconds(ExtremeFlipSeconds);
            IsMaxDegree = !IsMaxDegree;
        }
    }

    /// <summary>Takes a random ordinary brick as the new target; with fewer than two nothing is chosen and the next
    /// frame asks again. (The choice is made at once; nothing follows it, so no routine is needed.)</summary>
    public void ChooseBrick()
    {
        int n = Engine.CountWithTag(BricksTag) - 1;
        bricksCount = n;
        if (n < 2)
            return;
        var container = _container ?? Engine.FindWithTag(BricksTag);
        if (container == null)
            return;
        // The container holds the ordinary bricks and the bonus bricks, so at least n children.
        int count = Math.Min(n, container.Children.Count);
        if (count > 0)
        {
            targetBrick = container.Children[Engine.Random.Range(0, count)];
            _targetLife = targetBrick.Life;
        }
    }
}

/// <summary>Which aim rule placed the enemy's marker in a frame.</summary>
public enum EnemyAimRule
{
    None,
    Danger,
    LowestBrick,
    BonusBrick,
    LaserSweep,
    SideSweep,
    RandomBrick,
    AngleSweep,
}
