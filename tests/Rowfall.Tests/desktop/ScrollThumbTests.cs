using Microsoft.Xna.Framework;
using Rowfall.Desktop;
using Rowfall.Platform;
using Rowfall.Tests.Menus;
using Rowfall.Tests.Ui;

namespace Rowfall.Tests.Desktop;

/// <summary>The window's scroll bar of a grown screen taller than the window: none while the screen fits, as long
/// as the share in view, placed by how far the screen is scrolled.</summary>
[Collection(DesktopUi.Name)]
public sealed class ScrollThumbTests : IDisposable
{
    private readonly GameOnDisk _game = new(seed: 5);
    private readonly UiHost _host = DesktopUi.Host();

    public ScrollThumbTests() => _game.EnterMenu();

    public void Dispose()
    {
        _host.Dispose();
        _game.Dispose();
    }

    private void Sync() => _host.Sync(_game.Engine, DesktopUi.Field, new Vector2(-50f, -50f));

    [Fact]
    public void A_grown_screen_taller_than_the_window_shows_a_scroll_bar_as_long_as_the_share_in_view()
    {
        var engine = _game.Engine;
        ScreenPresses.PressMiddle(engine, "Settings Button");
        Sync();
        Assert.Null(_host.ScrollThumbRect);

        engine.Display.UiScale = 200;
        var screen = engine.FindByName(Rowfall.Scenes.MainMenuScene.SettingsName)!.GetComponent<UiPanel>()!;
        Sync();
        var top = _host.ScrollThumbRect!.Value;
        float share = UiElement.CanvasHeight / (UiElement.CanvasHeight + screen.Overflow);
        Assert.Equal(DesktopUi.Field.Height * share, top.Height, 0);
        Assert.Equal(DesktopUi.Field.Y, top.Y);
        Assert.True(top.Right <= DesktopUi.Field.Right && top.X > DesktopUi.Field.Right - 20);

        // Scrolled to its end, the bar reaches the field's bottom; half way, it lies half way.
        screen.ScrollScreenTo(screen.Overflow);
        Sync();
        Assert.Equal(DesktopUi.Field.Bottom, _host.ScrollThumbRect!.Value.Bottom);
        screen.ScrollScreenTo(screen.Overflow / 2f);
        Sync();
        Assert.Equal((DesktopUi.Field.Height - top.Height) / 2f, _host.ScrollThumbRect!.Value.Y, 0);
    }
}
