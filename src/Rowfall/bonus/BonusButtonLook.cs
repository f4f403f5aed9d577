using Rowfall.Platform;

namespace Rowfall.Bonus;

/// <summary>The tile of one bonus button: lit while its effect runs, plain while it can be pressed, veiled when
/// empty. Mirrors the button and picture state each frame; colours change only between these three.</summary>
public sealed class BonusButtonLook : Component
{
    public static readonly Rgba ReadyTile = new(0.2f, 0.27f, 0.52f);
    public static readonly Rgba ActiveTile = new(0.05f, 0.62f, 0.78f);
    public static readonly Rgba EmptyTile = new(0.13f, 0.15f, 0.25f);

    public UiButton? button;
    public UiImage? tile;
    public UiImage? picture;
    public GameObject? veil;

    protected internal override void Update()
    {
        if (button == null || tile == null || picture == null)
            return;
        var menu = BonusMenu.instance;
        bool on = menu != null && picture.Color == menu.BonusActiveColor && menu.BonusActiveColor != menu.BonusColor;
        tile.Color = on ? ActiveTile : button.Interactable ? ReadyTile : EmptyTile;
        veil?.SetActive(!on && !button.Interactable);
    }
}
