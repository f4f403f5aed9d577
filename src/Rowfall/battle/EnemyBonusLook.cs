using Rowfall.Platform;

namespace Rowfall.Battle;

/// <summary>The tile behind one icon of the enemy's stock bar: lit while the icon shows its effect is on, dim while
/// the enemy holds none of the kind. Follows the icon and the counter text every frame.</summary>
public sealed class EnemyBonusLook : Component
{
    public static readonly Rgba ActiveTile = new(0.95f, 0.32f, 0.12f, 0.95f);
    public static readonly Rgba HeldTile = new(0.5f, 0.12f, 0.14f, 0.8f);
    public static readonly Rgba EmptyTile = new(0.2f, 0.06f, 0.08f, 0.45f);

    public UiImage? tile;
    public UiImage? picture;
    public UiText? count;

    protected internal override void Update()
    {
        if (tile == null || picture == null)
            return;
        var manager = BattleBonusManager.instance;
        bool on = manager != null && picture.Color == manager.BonusActiveColor && manager.BonusActiveColor != manager.BonusColor;
        // Read as characters: the count is a number, made into a string only when read.
        bool empty = count != null && count.Chars.SequenceEqual("0");
        tile.Color = on ? ActiveTile : empty ? EmptyTile : HeldTile;
    }
}
