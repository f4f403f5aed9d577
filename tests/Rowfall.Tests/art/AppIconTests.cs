/*
 * Samples pixels of the rendered icon at a few telling places, then reads the .ico and .icns
 * containers byte by byte. Both container tests follow the pictures from the end of the header and
 * require each to start where the previous one ended, with the last ending at the end of the file.
 * A gap, an overlap or a wrong length therefore fails.
 */
using System.Buffers.Binary;
using System.Text;
using Rowfall.Art;

namespace Rowfall.Tests.Art;

public sealed class AppIconTests
{
    [Theory]
    [InlineData(16)]
    [InlineData(32)]
    [InlineData(256)]
    public void Icon_IsATileWithClearCorners_AndTheGamesColoursInside(int size)
    {
        var icon = AppIcon.Render(size);
        Assert.Equal((size, size), (icon.Width, icon.Height));
        // Transparent corners (the rounded tile), an opaque middle.
        Assert.Equal(0, icon.Alpha(0, 0));
        Assert.Equal(0, icon.Alpha(size - 1, size - 1));
        Assert.Equal(255, icon.Alpha(size / 2, size / 2));
        // The first brick (top left) is red, the ball's centre nearly white.
        uint brick = icon.GetPixel((int)(size * 0.26f), (int)(size * 0.23f));
        // Pixels are packed with red in the top byte, then green, blue and alpha. At size 16 the
        // sample point is (4, 3), as 4.16 and 3.68 are cut to whole numbers. High red with low
        // blue passes as a red brick.
        Assert.True((brick >> 24) > 180 && ((brick >> 8) & 0xFF) < 140, $"brick {brick:X8}");
        uint ball = icon.GetPixel((int)(size * 0.58f), (int)(size * 0.54f));
        Assert.True(((ball >> 24) & 0xFF) > 200 && ((ball >> 16) & 0xFF) > 200 && ((ball >> 8) & 0xFF) > 200, $"ball {ball:X8}");
        // Rendering the same size twice must give identical pixels.
        Assert.Equal(icon.Pixels, AppIcon.Render(size).Pixels);
    }

    [Fact]
    public void Ico_ListsEachPicture_WithItsSizeAndAPngAtItsOffset()
    {
        var images = IconFiles.IcoSizes.Select(AppIcon.Render).ToList();
        byte[] ico = IconFiles.Ico(images);
        Assert.Equal(new byte[] { 0, 0, 1, 0 }, ico[..4]);
        Assert.Equal(images.Count, BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(4)));
        // The directory is a 6-byte header plus 16 bytes for each picture, and the first picture
        // follows directly: with three pictures it starts at 6 + 48 = 54.
        int end = 6 + 16 * images.Count;
        for (int i = 0; i < images.Count; i++)
        {
            var entry = ico.AsSpan(6 + 16 * i, 16);
            // The width field is a single byte, so 256 doesn't fit and is written as 0.
            int shown = entry[0] == 0 ? 256 : entry[0];
            Assert.Equal(images[i].Width, shown);
            int length = (int)BinaryPrimitives.ReadUInt32LittleEndian(entry[8..]);
            int offset = (int)BinaryPrimitives.ReadUInt32LittleEndian(entry[12..]);
            Assert.Equal(end, offset);
            Assert.Equal(PngEncoder.Encode(images[i]), ico[offset..(offset + length)]);
            end = offset + length;
        }
        Assert.Equal(ico.Length, end);
        // A width of 512 can't be expressed in that byte, so the writer must refuse the picture.
        Assert.Throws<ArgumentException>(() => IconFiles.Ico([AppIcon.Render(512)]));
    }

    [Fact]
    public void Icns_ElementsChainToTheFileEnd_EachAPngOfItsTypesSize()
    {
        // The container is under test, not the art: plain pictures of each size keep the test quick.
        byte[] icns = IconFiles.Icns(size => new PixelImage(size, size));
        Assert.Equal("icns", Encoding.ASCII.GetString(icns, 0, 4));
        Assert.Equal(icns.Length, (int)BinaryPrimitives.ReadUInt32BigEndian(icns.AsSpan(4)));
        // The first element follows the 8 bytes of signature and total length.
        int at = 8;
        var seen = new List<string>();
        while (at < icns.Length)
        {
            string type = Encoding.ASCII.GetString(icns, at, 4);
            int length = (int)BinaryPrimitives.ReadUInt32BigEndian(icns.AsSpan(at + 4));
            // An element's length includes its own 8 bytes of type and length, so the picture is 8
            // bytes shorter.
            var png = icns.AsSpan(at + 8, length - 8);
            int pixels = IconFiles.IcnsTypes.Single(t => t.Type == type).Pixels;
            Assert.Equal(0x89, png[0]);
            // A PNG stores its width at byte 16, after the 8-byte signature and the length and
            // type of its first chunk.
            Assert.Equal(pixels, BinaryPrimitives.ReadInt32BigEndian(png[16..]));
            seen.Add(type);
            at += length;
        }
        Assert.Equal(icns.Length, at);
        // Compares in order, so each type must appear once and in the sequence of the table.
        Assert.Equal(IconFiles.IcnsTypes.Select(t => t.Type), seen);
    }
}
