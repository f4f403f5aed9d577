using Microsoft.Xna.Framework;
using Rowfall.Platform;

namespace Rowfall.Field;

/// <summary>
/// What the player's and the enemy's shooters share: the preview line (first obstacle and one reflection) or, while
/// the laser is on, the laser beam with its collision line; and the volley that keeps the balls in play topped up to
/// their number, one shot per interval (a pair half an interval apart while extra balls run).
/// </summary>
public abstract class ShooterBase : Component
{
    public GameObject? ballTemplate;
    public float ballSpeed;
    public int numberOfBalls;
    public int balls;
    public float shootingSpeed;
    public int maxReflections = 1;
    public int currentReflections;
    // Room for the line's points from the start: the first laser adds none to a list that has to grow.
    public List<Vector3> points = new(8);
    public List<Vector2> edgePoints = new(4);
    public int defaultRaydistance = 1000;
    public int layerMask = Layers.PreviewMask;
    public int borderMask;
    public LineRenderer? lr;
    public RaycastHit hit;
    public EdgeCollider? edgeCollider;
    public Rgba lineColor;
    public Vector2 rayStartPosition;
    public Vector2 targetPosition;

    /// <summary>Step counter of the current volley.</summary>
    public int i;

    // Drawing only: the laser is drawn solid and glowing, the preview as the scene styled it.
    private float _previewDash;
    private bool _previewGlow;
    private float _previewWidth;

    /// <summary>Whether a shot now is a pair (the side's Extra balls runs).</summary>
    protected abstract bool ExtraBallsOn { get; }

    /// <summary>First frame: finds the line and the laser edge and keeps the line's look as the scene styled it.</summary>
    protected void StartLine()
    {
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
    }

    /// <summary>Starts this frame's line at the shooter.</summary>
    protected void BeginLine()
    {
        currentReflections = 0;
        points.Clear();
        edgePoints.Clear();
        points.Add(new Vector3(rayStartPosition, 0f));
    }

    /// <summary>Casts towards the aim point: with the laser on, up to the view's border, carrying
    /// <paramref name="laserTag"/> and moving the laser edge along the beam; otherwise the preview with one reflection.
    /// Then hands the points to the line.</summary>
    protected void DrawLine(bool laser, string laserTag, Rgba laserColor)
    {
        bool found;
        var direction = SafeNormalize(targetPosition - rayStartPosition);
        if (laser)
        {
            if (edgeCollider != null)
                edgeCollider.Enabled = true;
            Tag = laserTag;
            maxReflections = 0;
            SetLineStyle(laserColor, laser: true);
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

    /// <summary>The firing routine: every frame, tops the balls in play up to their number, one shot per interval.
    /// Written as a loop; each pass is what a fresh copy of the routine would do.</summary>
    protected IEnumerator<Wait> Shoot()
    {
        while (true)
        {
            yield return Wait.Seconds(0f);
            if (balls >= numberOfBalls)
                continue;
            for (i = balls; i < numberOfBalls; i++)
            {
                LaunchBall();
                if (ExtraBallsOn && balls < numberOfBalls)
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

    /// <summary>One ball from the shooter towards the aim point at <see cref="ballSpeed"/>.</summary>
    protected virtual void LaunchBall()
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
        // Room for the line's points from the start: the first laser adds none to a list that has to grow.
        points = new List<Vector3>(8);
        edgePoints = new List<Vector2>(4);
    }
}
