using Rowfall.Platform;

namespace Rowfall.Battle;

/// <summary>
/// Tells the player that a brick has come under the enemy's danger line: the line across the field glows red and
/// pulses while a brick is under it, and "Danger!" shows for a moment each time one crosses it. Reads the enemy
/// shooter's own danger test, so the cue and the enemy's danger response begin in the same frame.
/// </summary>
public sealed class DangerCue : Component
{
    public const string Text = "Danger! A brick is near the line";
    public const float TextSeconds = 1.6f;
    private const float PulsesPerSecond = 2.5f;

    public EnemyShooter? Shooter;
    /// <summary>The line's picture across the field at the danger line (scene data).</summary>
    public SpriteRenderer? Line;
    public UiText? Warning;
    /// <summary>What shows and hides with the warning (its plate); the warning's own object when not set.</summary>
    public GameObject? WarningObject;

    private GameObject? Shown => WarningObject ?? Warning?.GameObject;
    public Rgba LineColor = new(1f, 0.2f, 0.15f, 0.85f);

    private bool _danger;

    /// <summary>A brick is under the danger line this frame.</summary>
    public bool IsShowing => _danger;

    protected internal override void Start()
    {
        if (Line != null)
            Line.Enabled = false;
        Shown?.SetActive(false);
    }

    protected internal override void Update()
    {
        bool danger = Shooter is { IsDanger: true };
        if (danger && !_danger)
        {
            Shown?.SetActive(true);
            StartTimer(TextSeconds);
        }
        _danger = danger;
        if (Line == null)
            return;
        if (Line.Enabled != danger)
            Line.Enabled = danger;
        if (danger)
        {
            // Pulses in real time, so it keeps pulsing through a stop.
            float wave = 0.5f + 0.5f * MathF.Sin((float)(Engine.Time.RealTime * PulsesPerSecond * 2.0 * Math.PI));
            Line.Color = LineColor.WithAlpha(LineColor.A * (0.45f + 0.55f * wave));
        }
    }

    protected internal override void OnTimer(int id) => Shown?.SetActive(false);
}
