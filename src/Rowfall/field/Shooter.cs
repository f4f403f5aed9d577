using Microsoft.Xna.Framework;
using Rowfall.Platform;
using Rowfall.State;

namespace Rowfall.Field;

/// <summary>
/// The player's shooter: moves the aim target by touch (finger tracking or drag aiming), draws the preview line
/// (first obstacle and one reflection) or, while the laser is on, the laser beam with its collision line, and fires
/// by itself towards the target, keeping its number of balls in play.
/// </summary>
public sealed class Shooter : Component
{
    private const float DegreesToRadians = 0.017453292f;
    private const float MinDegree = 2f;
    private const float MaxDegree = 178f;
    private static readonly Rgba LaserColor = new(0f, 1f, 0f, 1f);

    public GameObject? ballTemplate;
    public CircleCollider? cc;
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
    public Vector3 moveDirection;
    public Vector2 rayStartPosition;
    public Vector2 mousePosition;
    public Vector2 enemySize;
    public Vector2 position;
    public GameObject? target;
    public Vector2 targetPosition;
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
    public RaycastHit hit;
    public EdgeCollider? edgeCollider;
    public Rgba lineColor;
    public float randomAngle;
    public float degree = 90f;
    public float helpDistance;
    public bool IsFingerTracking;

    /// <summary>Step counter of the current volley.</summary>
    public int i;

    // Drawing only: the laser is drawn solid and glowing, the preview as the scene styled it.
    private float _previewDash;
    private bool _previewGlow;
    private float _previewWidth;

    protected internal override void Start()
    {
        var data = DataManager.instance!;
        numberOfBalls = data.NumberOfBalls;
        ballSpeed = data.BallSpeed;
        shootingSpeed = data.ShootingSpeed;
        StartRoutine(Shoot());

        cc = ballTemplate?.GetComponent<CircleCollider>();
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
        enemySize = cc?.Bounds.Size ?? Vector2.Zero;
        startPos = Vector2.Zero;
        leftEdge = leftTopCorner!.Transform.Position.X;
        rightEdge = rightBottomCorner!.Transform.Position.X;
        topEdge = leftTopCorner.Transform.Position.Y;
        bottomEdge = rightBottomCorner.Transform.Position.Y;
        edgeCollider = GetComponent<EdgeCollider>();
        IsFingerTracking = data.IsFingerTracking;
        startTargetPosition = target!.Transform.Position;
    }

    protected internal override void Update()
    {
        rayStartPosition = Transform.Position;
        targetPosition = target!.Transform.Position;

        HandleTouch();

        balls = Engine.CountWithTag(Tags.Player);
        currentReflections = 0;
        points.Clear();
        edgePoints.Clear();
        points.Add(new Vector3(rayStartPosition, 0f));

        bool found;
        var menu = Engine.Instances.Live<IPlayerEffects>();
        if (menu != null && menu.Laser)
        {
            if (edgeCollider != null)
                edgeCollider.Enabled = true;
            Tag = Tags.Laser;
            maxReflections = 0;
            SetLineStyle(LaserColor, laser: true);
            var direction = SafeNormalize(targetPosition - rayStartPosition);
            found = Engine.Physics.Raycast(rayStartPosition, direction, defaultRaydistance, borderMask, out hit);
            if (edgeCollider != null)
            {
                var end = found ? hit.Point : rayStartPosition + direction * defaultRaydistance;
                edgePoints.Add(Vector2.Zero);
                edgePoints.Add(Transform.InverseTransformPoint(end));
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
        var w = camera.ScreenToWorld(touch.Position);
        switch (touch.Phase)
        {
            case TouchPhase.Began:
                if (IsFingerTracking)
                    TrackFinger(w);
                else
                {
                    startPos = w;
                    helpDistance = 0f;
                }
                break;
            case TouchPhase.Moved:
                if (IsFingerTracking)
                    TrackFinger(w);
                else
                {
                    Drag(w);
                    AimPoint();
                }
                break;
            case TouchPhase.Ended:
                if (DataManager.instance?.ReturnToOriginalPosition == true)
                    target!.Transform.Position = startTargetPosition;
                break;
        }
    }

    private void TrackFinger(Vector2 w)
    {
        if (bottomEdge < w.Y && w.Y < topEdge)
            target!.Transform.Position = w;
    }

    /// <summary>A drag further from the anchor than before turns the angle; any other move re-anchors.</summary>
    private void Drag(Vector2 w)
    {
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
        pos = new Vector2(MathF.Cos(randomAngle) * rightEdge, MathF.Sin(randomAngle) * topEdge - topEdge);
        position = pos;
        target!.Transform.Position = pos;
    }

    /// <summary>Adds the hit to the preview and follows the reflected ray, up to <see cref="maxReflections"/>.</summary>
    private void ReflectFuther(Vector2 start, RaycastHit rayHit)
    {
        if (currentReflections > maxReflections)
            return;
        points.Add(new Vector3(rayHit.Point, 0f));
        currentReflections++;
        var d = SafeNormalize(rayHit.Point - start);
        var r = d - 2f * Vector2.Dot(d, rayHit.Normal) * rayHit.Normal;
        r = SafeNormalize(r);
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

    /// <summary>The firing routine: every frame, tops the balls in play up to their number, one per interval.
    /// Written as a loop; each pass is what a fresh copy of the routine would do.</summary>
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
                if (Engine.Instances.Live<IPlayerEffects>()?.ExtraBalls == true && balls < numberOfBalls)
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
        var ball = Engine.Instantiate(ballTemplate!, rayStartPosition, GameObject);
        moveDirection = new Vector3(targetPosition - rayStartPosition, 0f);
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
