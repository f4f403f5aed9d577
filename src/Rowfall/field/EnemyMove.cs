using Microsoft.Xna.Framework;
using Rowfall.Platform;
using Rowfall.State;

namespace Rowfall.Field;

/// <summary>Turns the common brick speed into the brick's downward motion, every frame.</summary>
public sealed class EnemyMove : Component
{
    public float speed;
    public Rigidbody? rb;

    /// <summary>The game state holding the common brick speed, set by the scene on the brick template.</summary>
    public DataManager? data;

    protected internal override void Start()
    {
        rb = GetComponent<Rigidbody>();
        speed = data?.BrickSpeed ?? 0f;
    }

    protected internal override void Update()
    {
        if (data == null || rb == null)
            return;
        speed = data.BrickSpeed;
        rb.Velocity = new Vector2(0f, -speed * Transform.Up.Y);
    }
}
