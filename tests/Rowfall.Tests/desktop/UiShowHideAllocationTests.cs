using Rowfall.Desktop;
using Rowfall.Platform;
using Rowfall.Tests.Platform;

namespace Rowfall.Tests.Desktop;

/// <summary>Controls shown and hidden in play (a bonus text, a veil over a bonus button, a hint going) and pictures
/// that change colour keep their widgets: bringing the window's UI up to date makes nothing, Myra's tree keeps its
/// widgets (a change there makes Myra lay everything out again), and what is drawn follows the model.</summary>
[Collection(AllocationMeasurements.Name)]
public sealed class UiShowHideAllocationTests : IDisposable
{
    private readonly Engine _engine = TestEngine.Create();
    private readonly UiHost _host = DesktopUi.Host();

    public void Dispose()
    {
        _host.Dispose();
        _engine.Dispose();
    }

    private void Sync() => _host.Sync(_engine, DesktopUi.Field, default);

    [Fact]
    public void Showing_hiding_and_tinting_in_play_make_nothing()
    {
        var tile = _engine.CreateObject("Tile").AddComponent<UiImage>(i => i.Sprite = "button");
        var veil = _engine.CreateObject("Veil", tile.GameObject).AddComponent<UiImage>(i => i.Sprite = "button");
        var label = _engine.CreateObject("Label").AddComponent<UiText>(t => t.Text = "Bonus!");
        _engine.Frames(1);
        Sync();
        var tileBrush = Assert.IsType<TintedImage>(((Myra.Graphics2D.UI.Image)_host.ViewOf(tile)!.Widget).Renderable);
        int widgets = _host.Widgets.Count;
        int frame = 0;
        void Frame()
        {
            frame++;
            veil.GameObject.SetActive(frame % 2 == 0);
            label.GameObject.SetActive(frame % 3 != 0);
            tile.Color = frame % 2 == 0 ? Rgba.White : new Rgba(0.5f, 0.1f, 0.1f);
            Sync();
        }
        for (int i = 0; i < 12; i++)
            Frame();

        long bytes = SteadyAllocation.Quietest(Frame, 120, out string figures);

        Assert.True(bytes == 0, figures);
        // The state of the last frame is what is drawn.
        Assert.Equal(frame % 2 == 0, _host.ViewOf(veil) != null);
        Assert.Equal(frame % 3 != 0, _host.ViewOf(label) != null);
        Assert.Equal(_engine.Ui.DrawOrder.Count, _host.Widgets.Count);
        for (int i = 0; i < _engine.Ui.DrawOrder.Count; i++)
            Assert.Same(_host.ViewOf(_engine.Ui.DrawOrder[i])!.Widget, _host.Widgets[i]);
        Assert.True(widgets <= 3);
        var brush = Assert.IsType<TintedImage>(((Myra.Graphics2D.UI.Image)_host.ViewOf(tile)!.Widget).Renderable);
        Assert.Same(tileBrush, brush);
        Assert.Equal(UiSkin.ToColor(tile.Color), brush.Tint);

        // A control that goes for good takes its widget with it.
        veil.GameObject.SetActive(true);
        Sync();
        Assert.NotNull(_host.ViewOf(veil));
        veil.GameObject.Destroy();
        _engine.Frames(1);
        Sync();
        Assert.Null(_host.ViewOf(veil));
        Assert.Equal(_engine.Ui.DrawOrder.Count, _host.Widgets.Count);
    }
}
