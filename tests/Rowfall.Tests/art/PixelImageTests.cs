/*
 * Checks the image buffer's byte layout and bounds, and its conversion to premultiplied alpha.
 */
using Rowfall.Art;

namespace Rowfall.Tests.Art;

public class PixelImageTests
{
    [Fact]
    public void Pixels_are_straight_rgba_rows_from_the_top()
    {
        var image = new PixelImage(3, 2);
        image.SetPixel(2, 1, 10, 20, 30, 40);
        // The offset is (y * width + x) * 4, so pixel (2, 1) of a 3-wide image is pixel 5, bytes
        // 20 to 23.
        Assert.Equal(new byte[] { 10, 20, 30, 40 }, image.Pixels[((1 * 3 + 2) * 4)..((1 * 3 + 2) * 4 + 4)]);
        Assert.Equal(0x0A141E28u, image.GetPixel(2, 1));
        Assert.Equal(40, image.Alpha(2, 1));
        Assert.Throws<ArgumentOutOfRangeException>(() => image.SetPixel(3, 0, 0, 0, 0, 0));
        Assert.Throws<ArgumentOutOfRangeException>(() => image.GetPixel(0, 2));
    }

    /// <summary>
    /// Each colour becomes c * a / 255: 200 at alpha 128 gives 100.4, stored as 100. At alpha 0 the
    /// colour is lost entirely.
    /// </summary>
    [Theory]
    [InlineData(200, 100, 50, 128, 100, 50, 25)]
    [InlineData(255, 255, 255, 255, 255, 255, 255)]
    [InlineData(255, 90, 7, 0, 0, 0, 0)]
    public void Premultiplied_copy_scales_colour_by_alpha(int r, int g, int b, int a, int pr, int pg, int pb)
    {
        var image = new PixelImage(1, 1);
        image.SetPixel(0, 0, (byte)r, (byte)g, (byte)b, (byte)a);
        Assert.Equal(new byte[] { (byte)pr, (byte)pg, (byte)pb, (byte)a }, image.ToPremultiplied());
        Assert.Equal((byte)r, image.Pixels[0]); // the source stays straight
    }
}
