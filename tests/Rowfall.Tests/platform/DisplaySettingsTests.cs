/*
 * Checks that display choices persist in the settings file, and that the portrait field fits
 * windows of several shapes. The settings tests open their engines on one temporary folder, so a
 * later engine knows an earlier one's choices only through the disk. Each engine is closed by its
 * using before Dispose removes the folder. The fit test needs no engine, as the placement comes
 * from width and height alone.
 */
using Rowfall.Platform;
using Rowfall.Tests.State;

namespace Rowfall.Tests.Platform;

public sealed class DisplaySettingsTests : IDisposable
{
    private readonly TempDataDir _dir = new();

    private Engine Open() => new(new EngineOptions { DataDirectory = _dir.Path, LogToFile = false, Seed = 5 });

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void Window_bounds_fullscreen_and_reduced_effects_survive_a_restart()
    {
        // The block closes the first engine before the second opens, so the values are read back
        // from the file and not from a live object.
        using (var first = Open())
        {
            Assert.False(first.Display.Fullscreen);
            Assert.False(first.Effects.Reduced);
            Assert.Null(first.Display.RememberedWindow);
            first.Display.Fullscreen = true;
            first.Effects.Reduced = true;
            first.Display.RememberWindow(120, 40, 800, 900);
        }
        using var second = Open();
        Assert.True(second.Display.Fullscreen);
        Assert.True(second.Effects.Reduced);
        Assert.Equal((120, 40, 800, 900), second.Display.RememberedWindow);
        var json = File.ReadAllText(Path.Combine(_dir.Path, Settings.FileName));
        Assert.Contains("\"window\": \"120,40,800,900\"", json);
    }

    [Theory]
    [InlineData("12,34,5")]
    [InlineData("a,b,c,d")]
    [InlineData("0,0,150,900")]
    [InlineData("0,0,800,100000")]
    [InlineData("")]
    public void A_damaged_or_tiny_remembered_window_is_ignored(string value)
    {
        using var engine = Open();
        engine.Services.Settings.Set(Display.WindowSetting, value);
        Assert.Null(engine.Display.RememberedWindow);
        // Too small to be a real window: not written down either.
        engine.Display.RememberWindow(0, 0, 100, 100);
        // The damaged value would read as null in any case, so the raw text is compared to show
        // that the 100 by 100 window did not overwrite it.
        Assert.Equal(value, engine.Services.Settings.Get(Display.WindowSetting));
    }
}

public class FieldFitTests
{
    [Theory]
    [InlineData(540, 960)]
    [InlineData(400, 600)]
    [InlineData(1920, 1080)]
    [InlineData(400, 1000)]
    [InlineData(3840, 2160)]
    [InlineData(1, 1)]
    public void The_whole_portrait_field_fits_any_window_centred(int width, int height)
    {
        var field = Rowfall.Desktop.WindowPlacement.FitField(width, height);
        Assert.True(field.Left >= 0 && field.Top >= 0 && field.Right <= width && field.Bottom <= height, $"{field} leaves {width}x{height}");
        // One side fills the window; the other keeps 9:16 to the pixel.
        Assert.True(field.Width == width || field.Height == height);
        // At 1920x1080 the height fills and the exact width is 607.5, so a whole-pixel width is
        // half a pixel off; hence the tolerance of one. An odd leftover likewise makes the two
        // margins differ by one.
        Assert.InRange(field.Width - field.Height * 9f / 16f, -1f, 1f);
        Assert.InRange(field.Left - (width - field.Right), -1, 1);
        Assert.InRange(field.Top - (height - field.Bottom), -1, 1);
    }
}
