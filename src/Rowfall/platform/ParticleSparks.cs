/*
 * Keeps live sparks packed at the front of a fixed array, with a count marking where they end.
 * Emit appends behind that mark, Update ages and moves the sparks and closes gaps, and Alive
 * exposes just the packed part for drawing.
 */
using Microsoft.Xna.Framework;

namespace Rowfall.Platform;

/// <summary>Hit sparks: a burst of short-lived glowing dots, simulated in game time in a fixed pool.</summary>
public sealed class ParticleSparks : Renderer
{
    public struct Particle
    {
        public Vector2 Position;
        public Vector2 Velocity;
        public float Age;
        public float Life;
        public float Size;
    }

    public Rgba StartColor = Rgba.White;
    public int BurstCount = 10;
    public float Speed = 2.2f;
    public float Lifetime = 0.45f;
    /// <summary>Dot diameter in world units.</summary>
    public float Size = 0.09f;

    private Particle[] _pool = new Particle[32];
    private int _alive;

    /// <summary>
    /// A view into the pool, not a copy: a later Emit or Update changes what it shows.
    /// </summary>
    public ReadOnlySpan<Particle> Alive => _pool.AsSpan(0, _alive);

    /// <summary>Emits a burst at the object's position.</summary>
    public void Play() => Emit(BurstCount, Transform.Position);

    public void Emit(int count, Vector2 at)
    {
        var random = Engine.Effects.Random; // never the game's source: sparks must not change play
        // A full pool drops the rest of the burst: after three bursts of 10, a fourth gets only
        // the 2 slots left of 32.
        for (int i = 0; i < count && _alive < _pool.Length; i++)
        {
            float angle = random.Range(0f, MathF.Tau);
            float speed = Speed * random.Range(0.4f, 1f);
            _pool[_alive++] = new Particle
            {
                Position = at,
                Velocity = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * speed,
                Life = Lifetime * random.Range(0.6f, 1f),
                Size = Size * random.Range(0.6f, 1.2f),
            };
        }
    }

    protected internal override void Update()
    {
        float dt = Engine.Time.DeltaTime;
        if (dt <= 0f)
            return;
        int i = 0;
        while (i < _alive)
        {
            ref var p = ref _pool[i];
            p.Age += dt;
            if (p.Age >= p.Life)
            {
                // The last live spark fills the gap and i stays put, so that spark is still
                // updated this frame. Order is not kept.
                _pool[i] = _pool[--_alive];
                continue;
            }
            p.Position += p.Velocity * dt;
            // Drag: at a dt of 1/60 the speed keeps 95 percent per frame.
            p.Velocity *= 1f - 3f * dt;
            i++;
        }
    }

    protected internal override void OnCloned(Component original)
    {
        base.OnCloned(original);
        // The copy needs its own array, or both objects would write to the same sparks.
        _pool = new Particle[_pool.Length];
        _alive = 0;
    }
}
