/*
 * Checks that the settings screen's toggles and the engine's display state follow each other in
 * both directions. Each test enters the main menu, opens the settings by a button click, then
 * changes either a toggle or the engine and compares the two, along with the stored setting.
 * Changes made outside the screen need a frame, or a reopening, before the toggle shows them.
 */
using Rowfall.Platform;
using Rowfall.Scenes;

namespace Rowfall.Tests.Menus;

public sealed class DisplayOptionsTests : IDisposable
{
    private readonly MenuGame _game = new();

    public void Dispose() => _game.Dispose();

    private void OpenSettings()
    {
        // Works only from the main menu. The frame after the click lets the screen open before its
        // toggles are read.
        _game.Control<UiButton>("Settings Button").Click();
        _game.Frames(1);
    }

    [Fact]
    public void The_settings_screen_switches_reduced_effects_and_fullscreen_and_shows_changes_made_elsewhere()
    {
        _game.EnterMenu();
        var engine = _game.Engine;
        OpenSettings();
        var reduced = _game.Control<UiToggle>("reducedEffectsToggle");
        var fullscreen = _game.Control<UiToggle>("fullscreenToggle");
        Assert.False(reduced.IsOn);
        Assert.False(fullscreen.IsOn);

        Assert.True(reduced.Toggle());
        Assert.True(fullscreen.Toggle());
        Assert.True(engine.Effects.Reduced);
        Assert.True(engine.Display.Fullscreen);
        Assert.Equal("true", engine.Services.Settings.Get(FieldEffects.ReducedSetting));

        // F11 in the window leaves fullscreen; the toggle shows it the next time the screen opens.
        _game.Control<UiButton>("Close").Click();
        _game.Frames(1);
        // Changed while the screen is closed, so only reopening can bring the toggle up to date.
        engine.Display.Fullscreen = false;
        OpenSettings();
        Assert.False(fullscreen.IsOn);
        Assert.True(reduced.IsOn);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void F11_while_the_settings_screen_is_open_moves_the_fullscreen_toggle(bool startFullscreen)
    {
        _game.EnterMenu();
        var engine = _game.Engine;
        engine.Display.Fullscreen = startFullscreen;
        OpenSettings();
        var fullscreen = _game.Control<UiToggle>("fullscreenToggle");
        Assert.Equal(startFullscreen, fullscreen.IsOn);

        // What the window's F11 does: the display mode flips, not the toggle.
        engine.Display.Fullscreen = !startFullscreen;
        _game.Frames(1);
        Assert.Equal(!startFullscreen, fullscreen.IsOn);
        // Flipping back tests the other direction too, and the stored text must end at the
        // starting value.
        engine.Display.Fullscreen = startFullscreen;
        _game.Frames(1);
        Assert.Equal(startFullscreen, fullscreen.IsOn);
        Assert.Equal(startFullscreen ? "true" : "false", engine.Services.Settings.Get(Display.FullscreenSetting));
    }
}
