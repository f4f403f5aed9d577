using Microsoft.Xna.Framework;
using Rowfall.Platform;
using Rowfall.State;

namespace Rowfall.Field;

/// <summary>
/// The player's shooter: moves the aim target by touch (finger tracking or drag aiming), draws the preview line
/// (first obstacle and one reflection) or, while the laser is on, the laser beam with its collision line, and fires
/// by itself towards the target, keeping its number of balls in play (see <see cref="ShooterBase"/>).
/// </summary>
public sealed class Shooter : ShooterBase
{
    private const float DegreesToRadians = 0.017453292f;
    private const float MinDegree = 2f;
    private const float MaxDegree = 178f;
    private static readonly Rgba LaserColor = new(0f, 1f, 0f, 1f);

    public CircleCollider? cc;
    public Vector3 moveDirection;
    public Vector2 mousePosition;
    /// <summary>
    /// Holds the size of the ball template's collider, not of a brick; zero without a collider.
    /// </summary>
    public Vector2 enemySize;
    public Vector2 position;
    public GameObject? target;
    public Vector2 startTargetPosition;
    public Vector2 startPos = Vector2.Zero;
    public float distance;
    public Vector2 pos;
    public GameObject? leftTopCorner;
    public GameObject? rightBottomCorner;
    public float leftEdge;
    public float rightEdge;
    public float bottomEdge;
    public float topEdge;
    public float randomAngle;
    /// <summary>
    /// Drag-aiming angle: 90 is straight up, more turns left, less turns right.
    /// </summary>
    public float degree = 90f;
    /// <summary>
    /// Signed furthest offset of the drag from its anchor startPos, positive to the left.
    /// </summary>
    public float helpDistance;
    public bool IsFingerTracking;

    // Who answers the shooter, set by the scene.
    public DataManager? data;
    public IPlayerEffects? playerEffects;

    // The pointer's position at the last input tick of the current drag (screen pixels).
    private Vector2 _lastTick;
    private bool _tapLeft;
    private bool _tapRight;

    // The firing routine's body, made while the scene loads.
    private IEnumerator<Wait>? _firing;

    protected internal override void Awake()
    {
        base.Awake();
        _firing = Shoot();
    }

    protected internal override void Start()
    {
        var data = this.data!;
        numberOfBalls = data.NumberOfBalls;
        ballSpeed = data.BallSpeed;
        shootingSpeed = data.ShootingSpeed;
        StartRoutine(_firing ?? Shoot());

        cc = ballTemplate?.GetComponent<CircleCollider>();
        StartLine();
        enemySize = cc?.Bounds.Size ?? Vector2.Zero;
        startPos = Vector2.Zero;
        leftEdge = leftTopCorner!.Transform.Position.X;
        rightEdge = rightBottomCorner!.Transform.Position.X;
        topEdge = leftTopCorner.Transform.Position.Y;
        bottomEdge = rightBottomCorner.Transform.Position.Y;
        IsFingerTracking = data.IsFingerTracking;
        startTargetPosition = target!.Transform.Position;
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        Engine.Ui.Focus.FieldTakesKeys(this, true);
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        Engine.Ui.Focus.FieldTakesKeys(this, false);
    }

    protected internal override void Update()
    {
        rayStartPosition = Transform.Position;
        targetPosition = target!.Transform.Position;

        HandleTouch();
        PlayAim.Apply(this, ref _tapLeft, ref _tapRight);

        balls = Engine.CountWithTag(Tags.Player);
        BeginLine();
        var menu = playerEffects;
        DrawLine(menu != null && menu.Laser, Tags.Laser, LaserColor);

        if (menu != null)
            numberOfBalls = menu.ExtraBall;
    }

    private void HandleTouch()
    {
        var input = Engine.Input;
        var camera = Engine.Drawing.MainCamera;
        if (input.TouchCount == 0 || camera == null)
            return;
        var touch = input.GetTouch(0);
        if (touch.Phase == TouchPhase.Began)
        {
            if (IsFingerTracking)
                TrackFinger(camera.ScreenToWorld(touch.Position));
            else
            {
                startPos = camera.ScreenToWorld(touch.Position);
                helpDistance = 0f;
                _lastTick = touch.Position;
            }
            return;
        }
        if (IsFingerTracking)
        {
            if (touch.Phase == TouchPhase.Moved)
                TrackFinger(camera.ScreenToWorld(touch.Position));
        }
        else
        {
            // The drag rule runs on the input ticks, fed with where the pointer was at each, so the same hand motion
            // turns the aim the same at any frame rate; a tick where the pointer did not move is no move.
            foreach (var p in input.PointerTicks)
            {
                if (p == _lastTick)
                    continue;
                _lastTick = p;
                Drag(camera.ScreenToWorld(p));
                AimPoint();
            }
        }
        if (touch.Phase == TouchPhase.Ended && data?.ReturnToOriginalPosition == true)
            target!.Transform.Position = startTargetPosition;
    }

    /// <summary>Turns the aim angle by <paramref name="degrees"/> (keys, gamepad) and moves the target to its aim
    /// point.</summary>
    public void TurnAim(float degrees)
    {
        degree += degrees;
        AimPoint();
    }

    /// <summary>Sets the aim angle (the gamepad's stick) and moves the target to its aim point.</summary>
    public void SetAimAngle(float degrees)
    {
        degree = degrees;
        AimPoint();
    }

    private void TrackFinger(Vector2 w)
    {
        // Only the height is checked; a finger on or beyond the top or bottom edge leaves the
        // target where it was.
        if (bottomEdge < w.Y && w.Y < topEdge)
            target!.Transform.Position = w;
    }

    /// <summary>A drag further from the anchor than before turns the angle; any other move re-anchors.</summary>
    private void Drag(Vector2 w)
    {
        // With the anchor at x = 0, a move to -1.5 gives d = 1.5 and adds 4 degrees; coming back
        // to -1.2 gives 1.2, not above 1.5, so the anchor moves to -1.2 and the angle stays.
        float d = startPos.X - w.X;
        if (d > 0f)
        {
            if (d > helpDistance)
            {
                helpDistance = d;
                degree += Step(d);
            }
            else
            {
                startPos = w;
                helpDistance = 0f;
            }
        }
        else if (d < 0f)
        {
            if (d < helpDistance)
            {
                helpDistance = d;
                degree -= Step(-d);
            }
            else
            {
                startPos = w;
                helpDistance = 0f;
            }
        }
    }

    /// <summary>Degrees turned for a drag of <paramref name="e"/> world units from the anchor.</summary>
    private static float Step(float e) => e > 3f ? 12f : e > 2f ? 8f : e > 1f ? 4f : 2f;

    private void AimPoint()
    {
        if (degree < MinDegree)
            degree = MinDegree;
        else if (degree > MaxDegree)
            degree = MaxDegree;
        randomAngle = degree * DegreesToRadians;
        pos = new Vector2(SimMath.Cos(randomAngle) * rightEdge, SimMath.Sin(randomAngle) * topEdge - topEdge);
        position = pos;
        target!.Transform.Position = pos;
    }

    protected override bool ExtraBallsOn => playerEffects?.ExtraBalls == true;

    protected override void LaunchBall()
    {
        moveDirection = new Vector3(targetPosition - rayStartPosition, 0f);
        base.LaunchBall();
    }
}
