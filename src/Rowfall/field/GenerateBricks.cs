using Microsoft.Xna.Framework;
using Rowfall.Platform;
using Rowfall.State;

namespace Rowfall.Field;

/// <summary>
/// The brick container: lays a row of up to eight bricks above the field, waits, lays the next, for as long as the
/// scene lives. Switches the common brick speed and its own pace at the half-screen marker and holds everything
/// still while a freeze is on.
/// </summary>
public sealed class GenerateBricks : Component
{
    public const int SlotsPerRow = 8;

    // Pace while the oldest brick is above the half-screen marker (units/s, seconds) and once it is at or below.
    private const float FastSpeed = 1f;
    private const float FastInterval = 1f;
    private const float SlowSpeed = 0.33f;
    private const float SlowInterval = 3f;

    public GameObject? enemyTemplate;
    public GameObject? leftTopCorner;
    public GameObject? rightTopCorner;
    public GameObject? enemy;
    public SpriteRenderer? enemySR;
    public ParticleSparks? ps;
    public float startPosition;
    public Vector2 enemySize;
    public float distance;
    public float count;
    public BoxCollider? bc;
    public float brickGeneratingTime;
    public float brickSpeed;
    public GameObject? halfScreen;
    public float halfOfScreen;

    // Who answers the generator, set by the scene.
    public DataManager? data;
    public ISoundPlayer? sounds;
    public IPlayerEffects? playerEffects;
    /// <summary>The enemy's effects (battle only): its freeze holds the rows too.</summary>
    public IEnemyEffects? enemyEffects;

    // The row routine's body, made while the scene loads.
    private IEnumerator<Wait>? _rows;

    protected internal override void Awake() => _rows = GenerateBlock();

    protected internal override void Start()
    {
        var data = this.data!;
        sounds?.PlaySound(SoundNames.Background);
        data.BrickHealth = data.BallDamage;
        bc = enemyTemplate!.GetComponent<BoxCollider>();
        enemySize = enemyTemplate.GetComponent<SpriteRenderer>()?.WorldSize ?? Vector2.One;
        brickGeneratingTime = data.BrickGeneratingTime;
        distance = rightTopCorner!.Transform.Position.X - leftTopCorner!.Transform.Position.X;
        count = distance * 0.125f;
        StartRoutine(_rows ?? GenerateBlock());
        // Read after the first row on purpose: that row's pace decision compares against 0.
        halfOfScreen = halfScreen!.Transform.Position.Y;
    }

    /// <summary>The row routine; each pass lays one row. Written as a loop: one iterator for the scene's life.</summary>
    private IEnumerator<Wait> GenerateBlock()
    {
        while (true)
        {
            while (IsFrozen())
            {
                this.data!.BrickSpeed = 0f;
                yield return Wait.Frame;
            }

            var data = this.data!;
            var color = ColorChange();
            bool marks = Engine.Services.Settings.GetBool(RowMark.Setting, false);
            var corner = leftTopCorner!.Transform.Position;
            startPosition = corner.X + enemySize.X * 0.5f;
            float rowY = corner.Y + enemySize.Y * 0.5f;
            for (int slot = 0; slot < SlotsPerRow; slot++)
            {
                if (!data.randomBricks || Engine.Random.Range(0, 2) == 0)
                {
                    enemy = Engine.Instantiate(enemyTemplate!, new Vector2(startPosition, rowY), GameObject);
                    enemySR = enemy.GetComponent<SpriteRenderer>();
                    ps = enemy.GetComponentInChildren<ParticleSparks>();
                    if (enemySR != null)
                        enemySR.Color = color;
                    if (ps != null)
                        ps.StartColor = color;
                    enemy.GetComponentInChildren<RowMark>()?.Show(color, marks);
                }
                startPosition += count;
            }

            // With random bricks a row can stay empty with no older brick left: keep the previous pace then.
            var children = GameObject.Children;
            if (children.Count > 0)
            {
                if (children[0].Transform.Position.Y > halfOfScreen)
                {
                    data.BrickSpeed = FastSpeed;
                    data.BrickGeneratingTime = FastInterval;
                }
                else
                {
                    data.BrickSpeed = SlowSpeed;
                    data.BrickGeneratingTime = SlowInterval;
                }
                brickSpeed = data.BrickSpeed;
                brickGeneratingTime = data.BrickGeneratingTime;
            }

            data.InceraseHealth();
            yield return Wait.Seconds(brickGeneratingTime);
        }
    }

    private bool IsFrozen()
    {
        bool playerFreeze = playerEffects?.Freeze == true;
        return enemyEffects == null ? playerFreeze : playerFreeze || enemyEffects.Freeze;
    }

    /// <summary>The colour of the next row: one channel full, one of the others 0.5..1, the last 0.</summary>
    private Rgba ColorChange()
    {
        var random = Engine.Random;
        int a = random.Range(1, 4);
        int b = random.Range(1, 3);
        float value = random.Range(0.5f, 1f);
        float r = 0f, g = 0f, bl = 0f;
        switch (a)
        {
            case 1:
                r = 1f;
                if (b == 1) g = value; else bl = value;
                break;
            case 2:
                g = 1f;
                if (b == 1) r = value; else bl = value;
                break;
            default:
                bl = 1f;
                if (b == 1) r = value; else g = value;
                break;
        }
        return new Rgba(r, g, bl, 1f);
    }
}
