using Microsoft.Xna.Framework;

namespace Rowfall.Platform;

/// <summary>
/// The answer the field gives to play: a brick pulses when hit, bursts into sparks of its colour and floats a
/// "+N" coin pop-up when it breaks, big and bonus bricks shake the view a little, a fired bonus flashes it.
/// Everything lives in fixed pools and runs in game time (a paused run holds its effects). Effects draw from their
/// own random source, so they never change what the game's source gives the rules: with reduced effects or
/// without, a seeded run plays the same.
/// </summary>
public sealed class FieldEffects
{
    public const int MaxSparks = 512;
    public const int MaxPopups = 24;
    public const int MaxPulses = 64;

    /// <summary>The settings key of <see cref="Reduced"/>.</summary>
    public const string ReducedSetting = "reducedEffects";

    public const float PulseSeconds = 0.16f;
    public const float PopupSeconds = 0.8f;

    /// <summary>A pop-up starts rising at this speed and slows to a stop: it rises <see cref="PopupRise"/> in all, and
    /// stays inside the broken brick's own place, clear of the numbers of the bricks around it.</summary>
    public const float PopupRiseSpeed = 0.5f;
    public const float PopupRise = PopupRiseSpeed * PopupSeconds / 2f;

    /// <summary>Widest a pop-up is drawn, world units (one brick's width; the scene sets it, 0 for no limit).</summary>
    public float PopupMaxWidth;
    public const float FlashSeconds = 0.28f;

    private const int BreakSparks = 22;
    private const int BigBreakSparks = 44;
    private const float ReducedShare = 0.35f;
    private const float ShakeDecay = 9f;

    public struct Spark
    {
        public Vector2 Position;
        public Vector2 Velocity;
        public float Age;
        public float Life;
        public float Size;
        public Rgba Color;
    }

    public struct Popup
    {
        public Vector2 Position;
        public float Age;
        public string Text;
        public Rgba Color;
        public float Scale;
    }

    private struct Pulse
    {
        public GameObject Target;
        public float Age;
    }

    private readonly Engine _engine;
    private readonly Spark[] _sparks = new Spark[MaxSparks];
    private readonly Popup[] _popups = new Popup[MaxPopups];
    private readonly Pulse[] _pulses = new Pulse[MaxPulses];
    private readonly Dictionary<int, string> _coinTexts = new();
    private int _sparkCount, _popupCount, _pulseCount;
    private float _shake;
    private float _shakeTime;
    private bool? _reduced;

    public FieldEffects(Engine engine, int seed)
    {
        _engine = engine;
        Random = new GameRandom(unchecked(seed * 31 + 0x5EED));
    }

    /// <summary>The effects' own random source (never the game's).</summary>
    public GameRandom Random { get; }

    /// <summary>No shake, no flashes, fewer particles. Kept in the operator settings file.</summary>
    public bool Reduced
    {
        get => _reduced ??= _engine.Services.Settings.GetBool(ReducedSetting, false);
        set
        {
            if (_reduced == value)
                return;
            _reduced = value;
            _engine.Services.Settings.Set(ReducedSetting, value ? "true" : "false");
            if (value)
            {
                _shake = 0f;
                FlashAlpha = 0f;
            }
        }
    }

    public ReadOnlySpan<Spark> Sparks => _sparks.AsSpan(0, _sparkCount);
    public ReadOnlySpan<Popup> Popups => _popups.AsSpan(0, _popupCount);

    /// <summary>How far the view is pushed this frame, world units.</summary>
    public Vector2 ShakeOffset { get; private set; }

    /// <summary>The flash over the whole field: colour and opacity.</summary>
    public Rgba FlashColor { get; private set; } = Rgba.White;
    public float FlashAlpha { get; private set; }

    public bool HasPulses => _pulseCount > 0;

    /// <summary>A brick was hit: a short swell and brightening.</summary>
    public void BrickHit(GameObject brick)
    {
        for (int i = 0; i < _pulseCount; i++)
            if (ReferenceEquals(_pulses[i].Target, brick))
            {
                _pulses[i].Age = 0f;
                return;
            }
        if (_pulseCount < MaxPulses)
            _pulses[_pulseCount++] = new Pulse { Target = brick, Age = 0f };
    }

    /// <summary>The colour of the coin pop-ups: gold for the player's coins, the enemy's orange for its.</summary>
    /// <summary>Bonus bricks broken by each side since the engine started (what a study of battles counts).</summary>
    public int PlayerBonusBricks { get; private set; }
    public int EnemyBonusBricks { get; private set; }

    public static readonly Rgba PlayerCoins = new(1f, 0.86f, 0.3f);
    public static readonly Rgba EnemyCoins = new(1f, 0.45f, 0.25f);

    /// <summary>A brick broke at <paramref name="at"/>: sparks of its colour, a coin pop-up (in the colour of the side
    /// that broke it), a shake for big and bonus bricks.</summary>
    public void BrickBroken(Vector2 at, Rgba color, int coins, bool big, bool bonus, bool enemy = false)
    {
        if (bonus)
        {
            if (enemy)
                EnemyBonusBricks++;
            else
                PlayerBonusBricks++;
        }
        int count = big || bonus ? BigBreakSparks : BreakSparks;
        if (Reduced)
            count = (int)(count * ReducedShare);
        var bright = Rgba.Lerp(color, Rgba.White, 0.25f).WithAlpha(1f);
        EmitSparks(at, count, color.WithAlpha(1f), bright, big || bonus ? 5.5f : 4f);
        if (coins > 0)
            AddPopup(at, CoinText(coins), enemy ? EnemyCoins : PlayerCoins, big || bonus ? 1.35f : 1f);
        if (big || bonus)
            Shake(bonus && big ? 0.16f : 0.1f);
    }

    /// <summary>A bonus was fired: a flash of its colour and a ring of sparks around the shooter.</summary>
    public void BonusFired(Vector2 at, Rgba color)
    {
        if (!Reduced)
        {
            FlashColor = color;
            FlashAlpha = 0.38f;
        }
        EmitSparks(at, Reduced ? 10 : 30, color, Rgba.White, 6f);
    }

    /// <summary>A bonus was collected from a brick: a ring of sparks of the bonus's colour.</summary>
    public void BonusCollected(Vector2 at, Rgba color) => EmitSparks(at, Reduced ? 8 : 24, color, Rgba.White, 3f);

    /// <summary>The colour that stands for a bonus kind ("extra_shooter", "freeze", ...).</summary>
    public static Rgba BonusColor(string key) => key switch
    {
        BonusKeys.ExtraShooter => new Rgba(1f, 0.62f, 0.2f),
        BonusKeys.ExtraBalls => new Rgba(0.35f, 0.85f, 1f),
        BonusKeys.Freeze => new Rgba(0.7f, 0.9f, 1f),
        BonusKeys.BallDamage => new Rgba(1f, 0.3f, 0.3f),
        BonusKeys.Laser => new Rgba(0.35f, 1f, 0.45f),
        _ => Rgba.White,
    };

    public void Shake(float strength)
    {
        if (Reduced)
            return;
        _shake = MathF.Max(_shake, strength);
    }

    /// <summary>Swell and brightening of a hit brick: scale factor and added brightness (0 when not pulsing).</summary>
    public (float Scale, float Brightness) PulseOf(GameObject target)
    {
        for (int i = 0; i < _pulseCount; i++)
        {
            if (!ReferenceEquals(_pulses[i].Target, target))
                continue;
            float t = _pulses[i].Age / PulseSeconds;
            float k = (1f - t) * (1f - t);
            return (1f + 0.14f * k, 0.55f * k);
        }
        return (1f, 0f);
    }

    /// <summary>Advances every effect by the frame's game time; a paused run holds them.</summary>
    public void Update(float dt, float realDt)
    {
        if (dt <= 0f)
            return;
        for (int i = 0; i < _pulseCount;)
        {
            ref var p = ref _pulses[i];
            p.Age += dt;
            if (p.Age >= PulseSeconds || p.Target.IsDestroyed)
            {
                _pulses[i] = _pulses[--_pulseCount];
                _pulses[_pulseCount] = default;
                continue;
            }
            i++;
        }
        for (int i = 0; i < _sparkCount;)
        {
            ref var s = ref _sparks[i];
            s.Age += dt;
            if (s.Age >= s.Life)
            {
                _sparks[i] = _sparks[--_sparkCount];
                continue;
            }
            s.Velocity.Y -= 7f * dt;
            s.Velocity *= 1f - 2.2f * dt;
            s.Position += s.Velocity * dt;
            i++;
        }
        for (int i = 0; i < _popupCount;)
        {
            ref var p = ref _popups[i];
            p.Age += dt;
            if (p.Age >= PopupSeconds)
            {
                _popups[i] = _popups[--_popupCount];
                continue;
            }
            p.Position.Y += dt * PopupRiseSpeed * (1f - p.Age / PopupSeconds);
            i++;
        }
        FlashAlpha = MathF.Max(0f, FlashAlpha - dt * 0.38f / FlashSeconds);
        _shake = MathF.Max(0f, _shake - _shake * ShakeDecay * dt - 0.01f * dt);
        _shakeTime += dt;
        ShakeOffset = _shake <= 0.001f
            ? Vector2.Zero
            : new Vector2(MathF.Sin(_shakeTime * 71f), MathF.Cos(_shakeTime * 53f)) * _shake;
    }

    /// <summary>Forgets every effect (a scene change).</summary>
    public void Clear()
    {
        Array.Clear(_pulses, 0, _pulseCount);
        _sparkCount = _popupCount = _pulseCount = 0;
        _shake = 0f;
        FlashAlpha = 0f;
        ShakeOffset = Vector2.Zero;
    }

    private void EmitSparks(Vector2 at, int count, Rgba color, Rgba bright, float speed)
    {
        for (int i = 0; i < count; i++)
        {
            if (_sparkCount == MaxSparks)
                return;
            float angle = Random.Range(0f, MathF.Tau);
            float v = speed * Random.Range(0.35f, 1f);
            _sparks[_sparkCount++] = new Spark
            {
                Position = at + new Vector2(Random.Range(-0.2f, 0.2f), Random.Range(-0.1f, 0.1f)),
                Velocity = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * v + new Vector2(0f, 1.2f),
                Life = Random.Range(0.35f, 0.7f),
                Size = Random.Range(0.06f, 0.13f),
                Color = Random.Value < 0.3f ? bright : color,
            };
        }
    }

    private void AddPopup(Vector2 at, string text, Rgba color, float scale)
    {
        int slot = _popupCount < MaxPopups ? _popupCount++ : OldestPopup();
        _popups[slot] = new Popup { Position = at, Text = text, Color = color, Scale = scale };
    }

    private int OldestPopup()
    {
        int oldest = 0;
        for (int i = 1; i < _popupCount; i++)
            if (_popups[i].Age > _popups[oldest].Age)
                oldest = i;
        return oldest;
    }

    /// <summary>Makes the pop-up text of a coin value a run pays (a brick, a big brick) before play, so its first
    /// pop-up costs nothing.</summary>
    public void PrepareCoinText(int coins) => CoinText(coins);

    private string CoinText(int coins)
    {
        if (!_coinTexts.TryGetValue(coins, out var text))
        {
            text = "+" + coins.ToString(System.Globalization.CultureInfo.InvariantCulture);
            _coinTexts[coins] = text;
        }
        return text;
    }
}
