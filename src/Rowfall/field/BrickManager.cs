using System.Globalization;
using Rowfall.Platform;
using Rowfall.State;

namespace Rowfall.Field;

/// <summary>
/// One brick's health: drawn on its first frame (big and bonus bricks ×10 each), shown on its label, lowered by
/// every hit; at zero the destroying side is paid. A brick reaching the bottom line ends the run unless it is a
/// bonus brick or the player's freeze is on. Who answers a brick (the game state, the sounds, the score texts, the
/// end of the run, both sides' effects, the bonus text) is set by the scene on the brick template, and every copy
/// shares it.
/// </summary>
public sealed class BrickManager : Component
{
    public const string EXTRA_SHOOTER = BonusKeys.ExtraShooter;
    public const string EXTRA_BALLS = BonusKeys.ExtraBalls;
    public const string FREEZE = BonusKeys.Freeze;
    public const string BALL_DAMAGE = BonusKeys.BallDamage;
    public const string LASER = BonusKeys.Laser;

    public const string BonusLabel = "Bonus";

    /// <summary>The bonus a bonus brick gives, drawn when it is made, in draw order, with the number the bonus text
    /// names it by.</summary>
    public static readonly (string Key, int Number)[] BonusKinds =
    [
        (BonusKeys.Laser, 5), (BonusKeys.ExtraShooter, 1), (BonusKeys.ExtraBalls, 2), (BonusKeys.Freeze, 3), (BonusKeys.BallDamage, 4),
    ];

    /// <summary>Where a bonus brick's picture and label lie, brick units (the brick is 1 × 0.5 before its scale). The
    /// picture lies in the middle: it is the brick's first child, which stands for the brick's position.</summary>
    public const float BonusIconY = 0f;
    public const float BonusLabelY = -0.18f;

    /// <summary>A bonus brick's picture, world units across (the brick is about 0.7 wide).</summary>
    public const float BonusIconSize = 0.46f;

    private const int BigMultiplier = 10;

    /// <summary>Game seconds between two hit sounds at least: a volley of many balls knocks, it does not buzz.</summary>
    public const float HitSoundSpacing = 0.07f;

    public int health;
    public int ballDamage;
    public int enemyBallDamage;
    public bool biggerHealth;
    public bool bonusBrick;
    /// <summary>A bonus brick's kind (an index of <see cref="BonusKinds"/>), or -1 until drawn.</summary>
    public int bonusKind = -1;
    /// <summary>The hidden picture a bonus brick shows: its bonus button's icon.</summary>
    public SpriteRenderer? bonusIcon;
    /// <summary>
    /// Full starting health, kept because health itself is worn down; it is the score paid for the
    /// brick.
    /// </summary>
    public int healthDamage;
    public TextRenderer? healthDisplay;
    public ParticleSparks? ps;

    // Who answers the brick, set by the scene on the template.
    public DataManager? data;
    public ISoundPlayer? sounds;
    /// <summary>The endless run's score and coin texts (null in the battle).</summary>
    public IMenuInGameTexts? runTexts;
    /// <summary>The battle's scoreboard (null in the endless run).</summary>
    public IBattleMenuTexts? battleTexts;
    public IRunEnd? runEnd;
    public IPlayerEffects? playerEffects;
    /// <summary>The enemy's effects (battle only).</summary>
    public IEnemyEffects? enemyEffects;
    public IBonusAnnouncer? bonusAnnouncer;
    /// <summary>In the battle a brick at the bottom line ends the battle, not the run.</summary>
    public bool inBattle;

    // The label text is formatted only when the health changes.
    private int _shownHealth = int.MinValue;
    private string _healthText = "";
    private SpriteRenderer? _sprite;

    protected internal override void Start()
    {
        var data = this.data!;
        health = Engine.Random.Range(data.BallDamage, data.BrickHealth);
        if (data.CheckBrickCounter())
        {
            biggerHealth = true;
            health *= BigMultiplier;
        }
        if (data.CheckBonusBrickCounter())
        {
            bonusBrick = true;
            health *= BigMultiplier;
            DrawBonusKind();
        }
        healthDamage = health;
        ballDamage = data.BallDamage;
        ps = GameObject.GetComponentInChildren<ParticleSparks>();
        _sprite = GetComponent<SpriteRenderer>();
        if (healthDisplay != null && _sprite != null)
            (_sprite.Color, healthDisplay.Color, healthDisplay.Outline) = BrickLabel.For(_sprite.Color);
    }

    protected internal override void Update()
    {
        if (bonusBrick)
        {
            Tag = Tags.BonusBrick;
            if (bonusKind < 0)
                DrawBonusKind();
            if (healthDisplay != null && !ReferenceEquals(healthDisplay.Text, BonusLabel))
                ShowLabel(BonusLabel);
        }
        else if (healthDisplay != null)
        {
            if (health != _shownHealth)
            {
                _shownHealth = health;
                _healthText = NumberText.Of(health);
            }
            if (!ReferenceEquals(healthDisplay.Text, _healthText))
                ShowLabel(_healthText);
        }

        if (playerEffects is { } player)
            ballDamage = player.ExtraDamage;
        if (enemyEffects is { } enemy)
            enemyBallDamage = enemy.ExtraDamage;
    }

    /// <summary>Draws which bonus this bonus brick gives and shows its picture over the word, so the kind is told by
    /// its shape as well as by its colours.</summary>
    private void DrawBonusKind()
    {
        bonusKind = Engine.Random.Range(0, BonusKinds.Length);
        if (bonusIcon is { } icon && BonusPictures.PictureOf(BonusKinds[bonusKind].Key) is { } picture)
        {
            icon.Sprite = picture;
            icon.Visible = true;
            // The brick is scaled unevenly; the picture keeps its shape, at the brick's smaller scale.
            var s = Transform.LocalScale;
            float k = MathF.Min(s.X, s.Y);
            if (s.X > 0f && s.Y > 0f)
            {
                icon.Transform.LocalScale = new Microsoft.Xna.Framework.Vector2(k / s.X, k / s.Y);
                icon.PixelWidth = icon.PixelHeight = BonusIconSize / k * SpriteRenderer.PixelsPerUnit;
            }
            icon.Transform.LocalPosition = new Microsoft.Xna.Framework.Vector2(0f, BonusIconY);
        }
        if (healthDisplay != null)
            healthDisplay.Transform.LocalPosition = new Microsoft.Xna.Framework.Vector2(0f, BonusLabelY);
    }

    /// <summary>Shows a label, its type small enough to fit inside the brick.</summary>
    private void ShowLabel(string text)
    {
        healthDisplay!.Text = text;
        // Without a sprite the width is float.MaxValue, which gives the full size of 0.34. On a
        // brick 1 unit wide, "Bonus" gets 0.86 / (5 × 0.62), about 0.28.
        healthDisplay.Size = BrickLabel.SizeToFit(text, _sprite?.WorldSize.X ?? float.MaxValue);
    }

    /// <summary>Destroyed already: no contact changes or rewards it again.</summary>
    private bool IsGone => health <= 0 || GameObject.IsDestroying;

    protected internal override void OnContactBegin(GameObject other)
    {
        if (IsGone)
            return;
        if (other.CompareTag(Tags.Player) || other.CompareTag(Tags.BonusBall))
        {
            health -= ballDamage;
            PlaySparks();
            Engine.Effects.BrickHit(GameObject);
            if (health <= 0)
                BrickDeath();
            else
                PlayHit();
        }
        else if (other.CompareTag(Tags.EnemyBall) || other.CompareTag(Tags.EnemyBonusBall))
        {
            health -= enemyBallDamage;
            PlaySparks();
            Engine.Effects.BrickHit(GameObject);
            if (health <= 0)
                EnemyBrickDeath();
            else
                PlayHit();
        }
        else if (other.CompareTag(Tags.Bottom))
        {
            OnBottomLine();
        }
    }

    protected internal override void OnContactStay(GameObject other)
    {
        if (IsGone)
            return;
        if (other.CompareTag(Tags.Laser))
        {
            health -= ballDamage;
            if (health <= 0)
                BrickDeath();
        }
        else if (other.CompareTag(Tags.EnemyLaser))
        {
            health -= enemyBallDamage;
            if (health <= 0)
                EnemyBrickDeath();
        }
        else if (other.CompareTag(Tags.Bottom))
        {
            // A brick still lying on the bottom when a freeze ends ends the run like any other.
            OnBottomLine();
        }
    }

    /// <summary>The bottom-line rule, on arrival and for as long as the brick lies there: a bonus brick just goes;
    /// any other ends the run (or the battle) unless the player's freeze is on.</summary>
    private void OnBottomLine()
    {
        if (GameObject.CompareTag(Tags.BonusBrick))
            Destroy(GameObject);
        else if (playerEffects?.Freeze != true)
            ReachBottom();
    }

    private void PlayHit() => sounds?.PlaySoundAtMostEvery(SoundNames.Hit, HitSoundSpacing);

    private void PlaySparks()
    {
        // A burst still in the air is left to finish, so quick hits do not restart it.
        if (ps != null && ps.Alive.Length == 0)
            ps.Play();
    }

    // Every game scene has its end-of-run manager (MenuInGameScene); without one nothing ends.
    private void ReachBottom()
    {
        if (runEnd is not { } end)
            return;
        end.ReachedBottom(GameObject);
        end.EndAfterStep(inBattle);
    }

    private void BrickDeath()
    {
        var data = this.data!;
        int coinsBefore = data.collectedCoins;
        data.IncreaseCoinsAndCollectedCoins(biggerHealth);
        Broken(unchecked(data.collectedCoins - coinsBefore));
        data.IncreaseScore(healthDamage);
        // Achievements reached are paid and saved after the physics step, not in this contact callback.
        data.RecordShotDownBrick();
        data.BattlePlayerShotBricks++;
        sounds?.PlaySound(SoundNames.DeadBrick);
        if (inBattle)
            battleTexts?.SetBattleMenuInGame();
        else
            runTexts?.SetMenuInGame();
        Destroy(GameObject);
        if (bonusBrick)
        {
            BonusReward(false);
            playerEffects?.CheckBonusText();
        }
    }

    private void EnemyBrickDeath()
    {
        var data = this.data!;
        int coinsBefore = data.EnemyCollectedCoins;
        data.IncreaseEnemyCollectedCoins(biggerHealth);
        Broken(unchecked(data.EnemyCollectedCoins - coinsBefore), enemy: true);
        data.IncreaseEnemyScore(healthDamage);
        sounds?.PlaySound(SoundNames.DeadBrick);
        data.BattleEnemyShotBricks++;
        battleTexts?.SetBattleMenuInGame();
        Destroy(GameObject);
        if (bonusBrick)
        {
            BonusReward(true);
            playerEffects?.CheckBonusText();
        }
    }

    private void Broken(int coins, bool enemy = false) =>
        Engine.Effects.BrickBroken(Engine.Motion.DrawnPosition(Transform), _sprite?.Color ?? Rgba.White, coins, biggerHealth, bonusBrick, enemy);

    private void BonusReward(bool enemy)
    {
        if (bonusKind < 0)
            DrawBonusKind();
        bonusAnnouncer?.SetTextColor(enemy);
        (string key, int number) = BonusKinds[bonusKind];
        data!.AddBonus(key, enemy);
        bonusAnnouncer?.SetText(number);
        sounds?.PlaySound(SoundNames.Bonus);
        Engine.Effects.BonusCollected(Engine.Motion.DrawnPosition(Transform), FieldEffects.BonusColor(key));
    }
}
