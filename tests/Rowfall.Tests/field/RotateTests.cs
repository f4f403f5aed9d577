using Rowfall.Field;
using Rowfall.Platform;
using Rowfall.Tests.Platform;

namespace Rowfall.Tests.Field;

public class RotateTests
{
    [Theory]
    [InlineData(0, 1f)]      // face on
    [InlineData(36, 0.5f)]   // 0.6 s at 100 degrees a second: 60 degrees
    [InlineData(54, 0f)]     // 90 degrees: edge on
    [InlineData(72, 0.5f)]   // 120 degrees
    [InlineData(108, 1f)]    // 180 degrees: face on again (mirrored)
    public void The_spin_about_y_shows_as_a_narrowing_and_widening_picture(int frames, float width)
    {
        using var engine = TestEngine.Create();
        var picture = engine.CreateObject("Extra Shooter Sprite");
        var sprite = picture.AddComponent<SpriteRenderer>();
        var spin = picture.AddComponent<Rotate>();
        engine.Frames(1, 0f);  // first frame: the starting angles are taken
        engine.Frames(frames, 1f / 60f);
        Assert.Equal(width, spin.VisibleWidth, 2);
        // What the renderer draws: the sprite's width share, set by the spin (no lookup per sprite and frame).
        Assert.Equal(spin.VisibleWidth, sprite.WidthShare);
        // The z rotation a 2D renderer would use never changes.
        Assert.Equal(0f, picture.Transform.Rotation);
    }
}
