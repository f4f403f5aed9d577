using Rowfall.Desktop;
using Rowfall.Platform;
using Rowfall.Tests.Menus;
using Rowfall.Tests.Platform;
using Rowfall.Tests.Ui;

namespace Rowfall.Tests.Desktop;

/// <summary>A screen at the largest UI scale is laid out again every frame (its controls may have moved): once warm,
/// a frame of the engine and the window's UI host allocates nothing, as at 100 %.</summary>
[Collection(AllocationMeasurements.Name)]
public sealed class GrownLayoutAllocationTests : IDisposable
{
    private readonly GameOnDisk _game = new(seed: 5);
    private readonly UiHost _host = DesktopUi.Host();

    public GrownLayoutAllocationTests() => _game.EnterMenu();

    public void Dispose()
    {
        _host.Dispose();
        _game.Dispose();
    }

    [Theory]
    [InlineData("settings", 100)]
    [InlineData("settings", 200)]
    [InlineData("pause menu", 200)]
    public void A_steady_frame_of_a_grown_screen_allocates_nothing(string screen, int uiScale)
    {
        var engine = _game.Engine;
        engine.Display.UiScale = uiScale;
        CentrePressTests.OpenScreen(_game, screen);
        void Frame()
        {
            engine.Step(GameOnDisk.Dt);
            _host.Sync(engine, DesktopUi.Field, default);
        }
        for (int i = 0; i < 60; i++)
            Frame();

        long bytes = SteadyAllocation.Quietest(Frame, 120, out string figures);

        Assert.True(bytes == 0, figures);
    }
}
