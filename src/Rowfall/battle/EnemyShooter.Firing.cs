using Microsoft.Xna.Framework;
using Rowfall.Bonus;
using Rowfall.Platform;

namespace Rowfall.Battle;

// The enemy's line or laser beam, its volley and the developer keys.
public sealed partial class EnemyShooter
{
    /// <summary>The enemy's beam colour: hot orange-red, so it is never mistaken for the player's green one.</summary>
    public static readonly Rgba LaserColor = new(1f, 0.28f, 0.08f, 1f);

    public GameObject? ballTemplate;
    public float ballSpeed;
    public int numberOfBalls;
    public int balls;
    public float shootingSpeed;
    public int maxReflections = 1;
    public int currentReflections;
    public List<Vector3> points = new();
    public List<Vector2> edgePoints = new();
    public int defaultRaydistance = 1000;
    public int layerMask = Layers.PreviewMask;
    public int borderMask;
    public LineRenderer? lr;
    public RaycastHit hit;
    public EdgeCollider? edgeCollider;
    public Rgba lineColor;

    /// <summary>Step counter of the current volley.</summary>
    public int i;

    /// <summary>The keys E, W, A, S, D, F, G, Y work only when this is on: set by the scene, or by the setting
    /// read on the first frame (<see cref="Battle.DeveloperKeys"/>).</summary>
    public bool developerKeys;

    private float _previewDash;
    private bool _previewGlow;
    private float _previewWidth;

    private void StartFiring()
    {
        var battle = BattleBonusManager.instance;
        var strength = BattleEnemyManager.instance;
        numberOfBalls = battle?.extraBall ?? 0;
        if (strength != null)
        {
            ballSpeed = strength.EnemyBallSpeed;
            shootingSpeed = strength.EnemyShootingSpeed;
        }
        StartRoutine(Shoot());

        points = new List<Vector3>();
        edgePoints = new List<Vector2>();
        lr = GetComponent<LineRenderer>();
        if (lr != null)
        {
            lineColor = lr.StartColor;
            _previewDash = lr.Dash;
            _previewGlow = lr.Glow;
            _previewWidth = lr.Width;
        }
        borderMask = Layers.GetMask(Layers.CameraBorderName);
        edgeCollider = GetComponent<EdgeCollider>();
        developerKeys |= Battle.DeveloperKeys.Enabled(Engine);
    }

    // ---- trajectory half ----

    private void Trajectory()
    {
        currentReflections = 0;
        points.Clear();
        edgePoints.Clear();
        points.Add(new Vector3(rayStartPosition, 0f));
        edgePoints.Add(Vector2.Zero);

        if (developerKeys)
            HandleDeveloperKeys();

        var battle = BattleBonusManager.instance;
        bool found;
        if (battle != null && battle.IsLaser)
        {
            if (edgeCollider != null)
                edgeCollider.Enabled = true;
            Tag = EnemyLaserTag;
            maxReflections = 0;
            SetLineStyle(LaserColor, laser: true);
            var direction = SafeNormalize(targetPosition - rayStartPosition);
            found = Engine.Physics.Raycast(rayStartPosition, direction, defaultRaydistance, borderMask, out hit);
            if (edgeCollider != null)
            {
                var far = found ? hit.Point : rayStartPosition + direction * defaultRaydistance;
                edgePoints.Add(Transform.InverseTransformPoint(far));
                edgeCollider.SetPoints(edgePoints);
            }
        }
        else
        {
            if (edgeCollider != null)
                edgeCollider.Enabled = false;
            Tag = Tags.Untagged;
            var direction = SafeNormalize(targetPosition - rayStartPosition);
            found = Engine.Physics.Raycast(rayStartPosition, direction, defaultRaydistance, layerMask, out hit);
            maxReflections = 1;
            SetLineStyle(lineColor, laser: false);
        }

        if (found)
            ReflectFuther(rayStartPosition, hit);

        if (lr != null)
        {
            var line = lr.Points;
            line.Clear();
            for (int p = 0; p < points.Count; p++)
                line.Add(new Vector2(points[p].X, points[p].Y));
        }

        if (battle != null)
            numberOfBalls = battle.extraBall;
    }

    private void HandleDeveloperKeys()
    {
        var input = Engine.Input;
        var battle = BattleBonusManager.instance;
        bool e = input.GetKeyDown(Key.E);
        if (e && battle != null)
            battle.IsLaser = !battle.IsLaser;
        if (!e && input.GetKeyDown(Key.W) && BonusMenu.instance is { } menu)
            menu.laser = !menu.laser;
        if (battle == null)
            return;
        if (input.GetKeyDown(Key.A))
            battle.UseEnemyExtraShooter();
        if (input.GetKeyDown(Key.S))
            battle.UseEnemyExtraBall();
        if (input.GetKeyDown(Key.D))
            battle.UseEnemyFreeze();
        if (input.GetKeyDown(Key.F))
            battle.UseEnemyBallDamage();
        if (input.GetKeyDown(Key.G))
            battle.UseEnemyLaser();
        if (input.GetKeyDown(Key.Y))
            battle.StartCorountinePickFreezeCheckerBonus();
    }

    /// <summary>Adds the hit to the line and follows the reflected ray, up to <see cref="maxReflections"/>.</summary>
    private void ReflectFuther(Vector2 from, RaycastHit rayHit)
    {
        if (currentReflections > maxReflections)
            return;
        points.Add(new Vector3(rayHit.Point, 0f));
        currentReflections++;
        var d = SafeNormalize(rayHit.Point - from);
        var r = SafeNormalize(d - 2f * Vector2.Dot(d, rayHit.Normal) * rayHit.Normal);
        if (Engine.Physics.Raycast(rayHit.Point + r, r, defaultRaydistance, layerMask, out var next))
            ReflectFuther(rayHit.Point, next);
        else
            points.Add(new Vector3(rayHit.Point + r * defaultRaydistance, 0f));
    }

    private void SetLineStyle(Rgba color, bool laser)
    {
        if (lr == null)
            return;
        lr.StartColor = color;
        lr.EndColor = color;
        lr.Dash = laser ? 0f : _previewDash;
        lr.Glow = laser || _previewGlow;
        lr.Width = laser ? _previewWidth * 2f : _previewWidth;
    }

    private static Vector2 SafeNormalize(Vector2 v)
    {
        float length = v.Length();
        return length > 0f ? v / length : Vector2.Zero;
    }

    // ---- volley ----

    /// <summary>Every frame, tops the enemy's balls in play up to their number, one shot per interval (a pair half an
    /// interval apart while the enemy's Extra balls runs). Written as a loop; each pass is what a fresh copy of the
    /// routine would do.</summary>
    private IEnumerator<Wait> Shoot()
    {
        while (true)
        {
            yield return Wait.Seconds(0f);
            if (balls >= numberOfBalls)
                continue;
            for (i = balls; i < numberOfBalls; i++)
            {
                LaunchBall();
                if (BattleBonusManager.instance?.extraBalls == true && balls < numberOfBalls)
                {
                    yield return Wait.Seconds(shootingSpeed * 0.5f);
                    LaunchBall();
                    yield return Wait.Seconds(shootingSpeed);
                }
                else
                {
                    yield return Wait.Seconds(shootingSpeed);
                }
            }
        }
    }

    private void LaunchBall()
    {
        if (ballTemplate == null)
            return;
        var ball = Engine.Instantiate(ballTemplate, rayStartPosition, GameObject);
        var body = ball.GetComponent<Rigidbody>();
        if (body != null)
            body.Velocity = SafeNormalize(targetPosition - rayStartPosition) * ballSpeed;
    }

    protected internal override void OnCloned(Component original)
    {
        base.OnCloned(original);
        points = new List<Vector3>();
        edgePoints = new List<Vector2>();
    }
}
