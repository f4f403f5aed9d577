using Microsoft.Xna.Framework;
using Rowfall.Platform;
using Rowfall.State;

namespace Rowfall.Field;

/// <summary>An extra shooter: while its object is active it fires one ball per shooting interval, nearly straight
/// at the field's middle line, without a limit on the balls in play.</summary>
public sealed class BonusShooter : Component
{
    // Largest sideways offset of the aim point, world units.
    private const float MaxOffset = 0.5f;

    public GameObject? ballTemplate;
    public GameObject? player;
    public CircleCollider? cc;
    public float ballSpeed;
    public int numberOfBalls;
    public int balls;
    public float shootingSpeed;
    public Vector2 moveDirection;
    public Vector2 startPosition;
    public Vector2 targetPosition;
    public float direction;

    protected internal override void OnEnable() => StartRoutine(Shoot());

    protected internal override void Start()
    {
        startPosition = Transform.Position;
        var data = DataManager.instance;
        if (data != null)
        {
            numberOfBalls = data.NumberOfBalls;
            ballSpeed = data.BallSpeed;
            shootingSpeed = data.ShootingSpeed;
        }
        cc = ballTemplate?.GetComponent<CircleCollider>();
    }

    /// <summary>Written as a loop; each pass is what a fresh copy of the routine would do.</summary>
    private IEnumerator<Wait> Shoot()
    {
        while (true)
        {
            yield return Wait.Frame;
            direction = Engine.Random.Range(-MaxOffset, MaxOffset);
            targetPosition = new Vector2(startPosition.X - direction, 0f);
            var ball = Engine.Instantiate(ballTemplate!, startPosition, player);
            moveDirection = targetPosition - startPosition;
            var body = ball.GetComponent<Rigidbody>();
            if (body != null && moveDirection != Vector2.Zero)
                body.Velocity = Vector2.Normalize(moveDirection) * ballSpeed;
            yield return Wait.Seconds(shootingSpeed);
        }
    }
}
