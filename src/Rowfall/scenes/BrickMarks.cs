using Microsoft.Xna.Framework;
using Rowfall.Field;
using Rowfall.Platform;

namespace Rowfall.Scenes;

/// <summary>Scene data for the marks a brick carries besides its colour: the row colour's shape and a bonus brick's
/// picture of its kind.</summary>
public static class BrickMarks
{
    /// <summary>The hidden row mark in a brick's top-left corner (the row patterns setting shows it).</summary>
    public static void AddRowMark(Engine engine, GameObject brickTemplate)
    {
        var markObject = engine.CreateTemplate("Row Mark", brickTemplate);
        markObject.Transform.LocalPosition = new Vector2(-0.32f, 0.1f);
        var mark = markObject.AddComponent<SpriteRenderer>(s =>
        {
            s.Sprite = RowMarks.Names[0];
            s.PixelWidth = s.PixelHeight = 34f;
            s.SortingOrder = 1;
            s.Visible = false;
        });
        markObject.AddComponent<RowMark>(m => m.mark = mark);
    }

    /// <summary>The hidden picture of a bonus brick's kind (its bonus button's icon), shown by the brick.</summary>
    public static SpriteRenderer AddBonusIcon(Engine engine, GameObject brickTemplate) =>
        engine.CreateTemplate("Bonus Icon", brickTemplate).AddComponent<SpriteRenderer>(s =>
        {
            s.Sprite = BonusPictures.Pictures[0];
            s.SortingOrder = 1;
            s.Visible = false;
        });
}
