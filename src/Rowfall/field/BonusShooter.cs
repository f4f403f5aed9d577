using Microsoft.Xna.Framework;
using Rowfall.Platform;
using Rowfall.State;

namespace Rowfall.Field;

/// <summary>An extra shooter: while its object is active it fires one ball per shooting interval, nearly straight
/// at the field's middle line, without a limit on the balls in play.</summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "its shooting loop holds nothing to release")]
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

    /// <summary>The game state its ball count, speed and pace come from, set by the scene.</summary>
    public DataManager? data;

    private ShootLoop _shoot;

    // Made with the shooter, which the scene builds while it loads, so the bonus's first shot makes nothing.
    public BonusShooter() => _shoot = new ShootLoop(this);

    protected internal override void OnEnable()
    {
        // A copy of this shooter gets a loop of its own.
        if (_shoot.Shooter != this)
            _shoot = new ShootLoop(this);
        StartKeptRoutine(_shoot);
    }

    protected internal override void Start()
    {
        startPosition = Transform.Position;
        if (data != null)
        {
            numberOfBalls = data.NumberOfBalls;
            ballSpeed = data.BallSpeed;
            shootingSpeed = data.ShootingSpeed;
        }
        cc = ballTemplate?.GetComponent<CircleCollider>();
    }

    private void ShootOnce()
    {
        direction = Engine.Random.Range(-MaxOffset, MaxOffset);
        targetPosition = new Vector2(startPosition.X - direction, 0f);
        var ball = Engine.Instantiate(ballTemplate!, startPosition, player);
        moveDirection = targetPosition - startPosition;
        var body = ball.GetComponent<Rigidbody>();
        if (body != null && moveDirection != Vector2.Zero)
            body.Velocity = Vector2.Normalize(moveDirection) * ballSpeed;
    }

    /// <summary>Waits a frame, shoots, waits the shooting interval, and again, for as long as the shooter is on.
    /// Kept by its shooter and restarted on every enabling.</summary>
    private sealed class ShootLoop(BonusShooter shooter) : IKeptRoutine
    {
        private bool _shootNext;

        public BonusShooter Shooter { get; } = shooter;

        public Wait Current { get; private set; }

        object System.Collections.IEnumerator.Current => Current;

        public void Restart() => _shootNext = false;

        public bool MoveNext()
        {
            if (_shootNext)
            {
                Shooter.ShootOnce();
                Current = Wait.Seconds(Shooter.shootingSpeed);
            }
            else
            {
                Current = Wait.Frame;
            }
            _shootNext = !_shootNext;
            return true;
        }

        public void Reset() => Restart();

        public void Dispose() { }
    }
}
