using Microsoft.Xna.Framework;
using Rowfall.Platform;

namespace Rowfall.Field;

/// <summary>Watchdog of a ball: a nearly flat path gets an upward kick after 3 to 7 seconds, so no ball bounces
/// between the side walls for ever.</summary>
public sealed class BallMovingOnYAxis : Component
{
    // Seconds of game time before the kick, and the kick's vertical speed in units/s (closed ranges).
    private const float MinDelay = 3f;
    private const float MaxDelay = 7f;
    private const float MinLift = 1f;
    private const float MaxLift = 5f;

    public Rigidbody? rb;
    /// <summary>Units per second.</summary>
    public float tolerance = 0.1f;
    public bool isMovingOnYAxis;

    protected internal override void Start()
    {
        rb = GetComponent<Rigidbody>();
        tolerance = 0.1f;
        isMovingOnYAxis = false;
    }

    protected internal override void Update()
    {
        if (rb == null)
            return;
        float vy = rb.Velocity.Y;
        if (vy >= -tolerance && vy <= tolerance && !isMovingOnYAxis)
        {
            isMovingOnYAxis = true;
            StartTimer(Engine.Random.Range(MinDelay, MaxDelay));
        }
    }

    protected internal override void OnTimer(int id)
    {
        if (rb != null)
            rb.Velocity = new Vector2(rb.Velocity.X, Engine.Random.Range(MinLift, MaxLift));
        isMovingOnYAxis = false;
    }
}
