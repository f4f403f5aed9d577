using Rowfall.Field;
using Rowfall.Platform;
using Rowfall.Tests.Ui;

namespace Rowfall.Tests.Field;

/// <summary>A brick's label fits inside the brick, measured with the font the window draws it in.</summary>
public sealed class BrickLabelFitTests
{
    /// <summary>Drawn width in world units, as the world renderer draws it: the line height rounded to whole pixels,
    /// bold as a second copy a little to the right.</summary>
    private static float DrawnWidth(string text, float size, float pixelsPerUnit)
    {
        int px = Math.Clamp((int)MathF.Round(size * pixelsPerUnit), 6, 200);
        float width = GameFont.Width(text, px) + MathF.Max(0.6f, px * 0.03f);
        return width / pixelsPerUnit;
    }

    [Theory]
    [InlineData(BrickManager.BonusLabel, 540, 960)]
    [InlineData(BrickManager.BonusLabel, 1080, 1920)]
    [InlineData(BrickManager.BonusLabel, 400, 600)]
    [InlineData("888", 540, 960)]
    [InlineData("8888", 540, 960)]
    [InlineData("12345", 1080, 1920)]
    public void A_label_fits_inside_its_brick_on_the_field(string text, int width, int height)
    {
        using var run = new FieldRun(width: width, height: height);
        run.Run(2);
        var brick = run.Bricks[0].GetComponent<BrickManager>()!;
        brick.bonusBrick = text == BrickManager.BonusLabel;
        brick.health = brick.bonusBrick ? brick.health : int.Parse(text, System.Globalization.CultureInfo.InvariantCulture);
        run.Run(1);

        var label = brick.healthDisplay!;
        Assert.Equal(text, label.Text);
        float brickWidth = brick.GetComponent<SpriteRenderer>()!.WorldSize.X;
        float pixelsPerUnit = height / (2f * run.Camera.OrthographicSize);
        float drawn = DrawnWidth(text, label.Size, pixelsPerUnit);
        Assert.True(drawn <= brickWidth * 0.92f, $"\"{text}\" is {drawn:0.000} wide on a brick {brickWidth:0.000} wide");
    }

    [Fact]
    public void Short_numbers_keep_the_full_size_longer_labels_shrink()
    {
        Assert.Equal(BrickLabel.Size, BrickLabel.SizeToFit("7", 0.7f));
        Assert.Equal(BrickLabel.Size, BrickLabel.SizeToFit("42", 0.7f));
        Assert.True(BrickLabel.SizeToFit(BrickManager.BonusLabel, 0.7f) < BrickLabel.Size);
    }
}
