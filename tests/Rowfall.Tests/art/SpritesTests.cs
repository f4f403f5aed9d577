/*
 * Checks generated sprites pixel by pixel: size, transparency, greyness, shading and
 * repeatability. Pixels holds four bytes per pixel, red first and alpha last, row after row, so
 * pixel (x, y) starts at (y * width + x) * 4. The size table drives the size test and is itself
 * compared with Sprites.Names, so a sprite added without a row fails. The other tests either probe
 * a few chosen points or walk the whole image.
 */
using Rowfall.Art;

namespace Rowfall.Tests.Art;

public class SpritesTests
{
    /// <summary>
    /// Name, width and height in pixels. MemberData turns each row into a test case and needs the
    /// member public and static.
    /// </summary>
    public static readonly TheoryData<string, int, int> Sizes = new()
    {
        { "brick", 128, 128 }, { "ball", 64, 64 }, { "aim_target", 64, 64 }, { "background", 540, 960 },
        { "spark", 16, 16 }, { "button", 96, 96 }, { "panel", 96, 96 }, { "panel_edge", 96, 96 }, { "coin", 64, 64 },
        { "icon_extra_shooter", 64, 64 }, { "icon_extra_balls", 64, 64 }, { "icon_freeze", 64, 64 },
        { "icon_ball_damage", 64, 64 }, { "icon_laser", 64, 64 }, { "icon_pause", 64, 64 }, { "icon_cloud", 64, 64 }, { "hint_arrow", 64, 64 },
        { "toggle_on", 96, 48 }, { "toggle_off", 96, 48 }, { "slider_track", 128, 16 }, { "slider_knob", 40, 40 },
        { "frost", 128, 128 }, { "cannon_base", 64, 64 }, { "barrel", 32, 64 },
        { "row_mark_circle", 64, 64 }, { "row_mark_triangle", 64, 64 }, { "row_mark_square", 64, 64 },
        { "row_mark_diamond", 64, 64 }, { "row_mark_star", 64, 64 }, { "row_mark_cross", 64, 64 },
    };

    [Fact]
    public void The_size_table_covers_every_sprite_name()
    {
        var tabled = Sizes.Select(row => (string)row[0]).Order();
        // Both sides are sorted, so order is irrelevant, but a missing, extra or repeated name on
        // either side fails.
        Assert.Equal(tabled, Sprites.Names.Order());
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Sprite_has_its_size_and_is_the_same_on_every_generation(string name, int width, int height)
    {
        PixelImage first = Sprites.Generate(name);
        Assert.Equal(width, first.Width);
        Assert.Equal(height, first.Height);
        // Rows carry no padding: a 128 by 128 brick is exactly 65,536 bytes.
        Assert.Equal(width * height * 4, first.Pixels.Length);
        Assert.Equal(first.Pixels, Sprites.Generate(name).Pixels);
    }

    [Theory]
    [InlineData("brick")]
    [InlineData("ball")]
    [InlineData("button")]
    [InlineData("coin")]
    [InlineData("slider_knob")]
    public void Round_sprites_have_clear_corners_and_a_solid_centre(string name)
    {
        PixelImage image = Sprites.Generate(name);
        int w = image.Width - 1, h = image.Height - 1;
        // w and h are the last valid indices, not the sizes. The two points one step in diagonally
        // catch a corner that is rounded too little.
        foreach (var (x, y) in new[] { (0, 0), (w, 0), (0, h), (w, h), (1, 1), (w - 1, h - 1) })
            Assert.Equal(0, image.Alpha(x, y));
        Assert.Equal(255, image.Alpha(image.Width / 2, image.Height / 2));
    }

    [Theory]
    [InlineData("icon_extra_shooter")]
    [InlineData("icon_extra_balls")]
    [InlineData("icon_freeze")]
    [InlineData("icon_ball_damage")]
    [InlineData("icon_laser")]
    [InlineData("icon_pause")]
    [InlineData("aim_target")]
    [InlineData("coin")]
    public void Icons_are_drawn_shapes_inside_a_clear_border(string name)
    {
        PixelImage image = Sprites.Generate(name);
        int solid = 0;
        for (int y = 0; y < image.Height; y++)
        {
            for (int x = 0; x < image.Width; x++)
            {
                // Only pixels more than about half opaque count, so faint soft edges do not swell
                // the share.
                if (image.Alpha(x, y) > 128)
                    solid++;
            }
        }
        float share = solid / (float)(image.Width * image.Height);
        // For a 64 by 64 icon this allows 328 to 3,072 solid pixels: neither nearly empty nor a
        // filled square.
        Assert.InRange(share, 0.08f, 0.75f);
        Assert.Equal(0, image.Alpha(0, 0));
        Assert.Equal(0, image.Alpha(image.Width - 1, image.Height - 1));
    }

    [Theory]
    [InlineData("brick")]
    [InlineData("button")]
    [InlineData("slider_track")]
    [InlineData("icon_pause")]
    [InlineData("cannon_base")]
    [InlineData("barrel")]
    public void Tintable_sprites_are_grey_so_a_tint_keeps_its_hue(string name)
    {
        PixelImage image = Sprites.Generate(name);
        byte[] p = image.Pixels;
        for (int i = 0; i < p.Length; i += 4)
        {
            // A fully transparent pixel shows no colour, so its colour bytes are free to differ.
            if (p[i + 3] == 0)
                continue;
            // Equal channels scale a multiplied tint evenly: half grey turns (200, 100, 0) into
            // about (100, 50, 0), the same hue but darker.
            Assert.True(p[i] == p[i + 1] && p[i + 1] == p[i + 2], $"pixel {i / 4} of {name} is not grey");
        }
    }

    [Fact]
    public void Brick_is_lit_from_above()
    {
        PixelImage brick = Sprites.Brick();
        // Compares red in the middle column at rows 20 and 108, nearly equally far from the top
        // and bottom edges. Red alone is enough because the brick is required to be grey.
        Assert.True(brick.Pixels[(20 * 128 + 64) * 4] > brick.Pixels[(108 * 128 + 64) * 4] + 20);
    }

    [Fact]
    public void Background_is_opaque_and_dark()
    {
        PixelImage background = Sprites.Background();
        long brightness = 0;
        for (int i = 0; i < background.Pixels.Length; i += 4)
        {
            Assert.Equal(255, background.Pixels[i + 3]);
            brightness += background.Pixels[i] + background.Pixels[i + 1] + background.Pixels[i + 2];
        }
        // Averages over all three colour channels; 3.0 makes the division floating point. The
        // lower bound rejects a purely black image.
        Assert.InRange(brightness / (background.Width * background.Height * 3.0), 5.0, 60.0);
    }

    [Fact]
    public void Frost_is_thick_at_the_rim_and_thin_over_the_number()
    {
        PixelImage frost = Sprites.FrostOverlay();
        Assert.Equal(0, frost.Alpha(0, 0));
        byte centre = frost.Alpha(64, 64);
        // The centre must stay visible as frost yet leave what lies beneath it readable.
        Assert.InRange(centre, (byte)20, (byte)160);
        // Six rows below the top edge. Adding 40 to a byte gives an int, so the sum cannot wrap
        // past 255.
        Assert.True(frost.Alpha(64, 6) > centre + 40);
    }

    [Fact]
    public void Toggle_knob_sits_right_when_on_and_left_when_off()
    {
        PixelImage on = Sprites.Toggle(true), off = Sprites.Toggle(false);
        // Reads red on row 24, the middle of the 48-pixel height; columns 24 and 72 are the
        // quarter points of the 96-pixel width.
        static int Red(PixelImage image, int x) => image.Pixels[(24 * image.Width + x) * 4];
        // Both sides are checked, so an image that is bright all over, or has no knob, fails as
        // well.
        Assert.True(Red(on, 72) > 230 && Red(on, 24) < 200);
        Assert.True(Red(off, 24) > 230 && Red(off, 72) < 200);
    }

    [Fact]
    public void Unknown_sprite_name_is_refused()
    {
        // Assert.Throws accepts only this exact exception type, not a derived one. The name
        // extends a real one, so matching by prefix would fail here.
        Assert.Throws<ArgumentException>(() => Sprites.Generate("brick2"));
    }
}
