using Microsoft.Xna.Framework;
using Rowfall.Desktop;

namespace Rowfall.Tests.Platform;

public sealed class WindowFitTests
{
    private static readonly (int, int, int, int) Frame = (30, 5, 5, 5);

    [Theory]
    // A laptop's 1366x768 with a 26-pixel panel: scaled down to the 707 pixels left under the title bar, 9:16 kept.
    [InlineData(0, 0, 1366, 742, 397, 707)]
    // A full-HD screen holds 540x960 as it is.
    [InlineData(0, 0, 1920, 1040, 540, 960)]
    // A narrow, tall work area: the width decides.
    [InlineData(0, 0, 400, 1400, 390, 693)]
    // A second display to the right, its panel on top.
    [InlineData(1920, 30, 1280, 690, 368, 655)]
    public void Fit_KeepsThePortraitShape_AndTheWholeFrameInTheWorkArea(int x, int y, int w, int h, int expectW, int expectH)
    {
        var work = new Rectangle(x, y, w, h);
        var r = WindowFit.Fit(540, 960, work, Frame);
        Assert.Equal((expectW, expectH), (r.Width, r.Height));
        Assert.InRange(r.Width / (double)r.Height, 540 / 960.0 - 0.005, 540 / 960.0 + 0.005);
        // Frame included, the window lies inside the work area.
        Assert.True(r.X - 5 >= work.X && r.Right + 5 <= work.Right, $"x {r}");
        Assert.True(r.Y - 30 >= work.Y && r.Bottom + 5 <= work.Bottom, $"y {r}");
    }

    [Fact]
    public void Clamp_KeepsTheRememberedShape_ButPullsItOntoTheScreen()
    {
        var work = new Rectangle(0, 0, 1366, 742);
        // Remembered on a bigger screen, far to the right and below.
        var r = WindowFit.Clamp(new Rectangle(3000, 2000, 1600, 1200), work, Frame);
        Assert.Equal((1356, 707), (r.Width, r.Height));
        Assert.True(r.X <= work.Right - 100 && r.Y <= work.Bottom - 100);
        // A window that fits stays where it was; one above the screen gets its title bar back.
        Assert.Equal(new Rectangle(100, 200, 500, 400), WindowFit.Clamp(new Rectangle(100, 200, 500, 400), work, Frame));
        Assert.Equal(30, WindowFit.Clamp(new Rectangle(100, -50, 500, 400), work, Frame).Y);
    }
}
