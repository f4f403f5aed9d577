using Microsoft.Xna.Framework;
using Rowfall.Desktop;

namespace Rowfall.Tests.Desktop;

/// <summary>The F3 figures cover no bricks where the window has room beside the field, and otherwise lie on a
/// see-through plate.</summary>
public sealed class StatsOverlayPlaceTests
{
    [Theory]
    // window's field rectangle (x, y, w, h), the figures' size -> beside the field?
    [InlineData(0, 0, 540, 960, 220f, 110f, false)]
    [InlineData(100, 0, 540, 960, 220f, 110f, false)]
    [InlineData(370, 0, 540, 960, 220f, 110f, true)]
    [InlineData(600, 40, 540, 960, 220f, 110f, true)]
    public void The_figures_go_beside_the_field_when_there_is_room(int x, int y, int w, int h, float width, float height, bool beside)
    {
        var field = new Rectangle(x, y, w, h);
        var (at, over) = StatsOverlay.Place(field, new Vector2(width, height));

        Assert.Equal(!beside, over);
        bool overlaps = at.X < field.Right && at.X + width > field.X && at.Y < field.Bottom && at.Y + height > field.Y;
        Assert.Equal(over, overlaps);
        Assert.True(at.X >= 0f && at.Y >= 0f);
        if (over)
            Assert.True(StatsOverlay.OverFieldPlateAlpha <= 96, "the bricks show through the plate");
    }
}
