using Rowfall.Platform;

namespace Rowfall.Bonus;

/// <summary>The tile of one bonus button: lit while its effect runs, plain while it can be pressed, veiled when
/// empty. Mirrors the button and picture state each frame; colours change only between these three, and a press on
/// an empty tile flashes it red for a moment, so the player sees the press was heard.</summary>
public sealed class BonusButtonLook : Component
{
    public static readonly Rgba ReadyTile = new(0.2f, 0.27f, 0.52f);
    public static readonly Rgba ActiveTile = new(0.05f, 0.62f, 0.78f);
    public static readonly Rgba EmptyTile = new(0.13f, 0.15f, 0.25f);
    public static readonly Rgba RefusedTile = new(0.72f, 0.18f, 0.24f);

    /// <summary>Real seconds the red flash of a refused press lasts.</summary>
    public const float RefusedSeconds = 0.35f;

    public UiButton? button;
    public UiImage? tile;
    public UiImage? picture;
    public GameObject? veil;

    private double _refusedUntil = double.NegativeInfinity;

    /// <summary>The button was pressed while dimmed: with no bonus of its kind in stock, the tile flashes red.
    /// (A press while the bonus runs is not refused in the player's eyes: the lit tile already says why.)</summary>
    public void Refused()
    {
        if (button == null || Lit())
            return;
        _refusedUntil = Engine.Time.RealTime + RefusedSeconds;
        Update();
    }

    /// <summary>The tile shows the red flash of a refused press.</summary>
    public bool Flashing => Engine.Time.RealTime < _refusedUntil;

    private bool Lit()
    {
        var menu = BonusMenu.instance;
        return picture != null && menu != null && picture.Color == menu.BonusActiveColor && menu.BonusActiveColor != menu.BonusColor;
    }

    protected internal override void Update()
    {
        if (button == null || tile == null || picture == null)
            return;
        bool on = Lit();
        tile.Color = on ? ActiveTile : button.Interactable ? ReadyTile : Flashing ? RefusedTile : EmptyTile;
        veil?.SetActive(!on && !button.Interactable);
    }
}
