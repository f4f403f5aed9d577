using Rowfall.Desktop;
using Rowfall.Platform;
using Rowfall.Tests.Platform;

namespace Rowfall.Tests.Desktop;

/// <summary>A score or coin count that changes every frame reaches its widget as digits: bringing the window's UI up
/// to date makes no string, and the widget shows the number the model holds.</summary>
[Collection(AllocationMeasurements.Name)]
public sealed class HudNumberAllocationTests : IDisposable
{
    private readonly Engine _engine = TestEngine.Create();
    private readonly UiHost _host = DesktopUi.Host();

    public void Dispose()
    {
        _host.Dispose();
        _engine.Dispose();
    }

    [Theory]
    [InlineData(0L, 1L)]
    [InlineData(987_654L, 13L)]
    [InlineData(-40L, 7L)]
    public void A_changing_number_reaches_its_widget_without_a_string(long start, long step)
    {
        var score = _engine.CreateObject("Score").AddComponent<UiText>(t => t.ShrinkToFit = start > 1000);
        var coins = _engine.CreateObject("Coins").AddComponent<UiText>();
        coins.Text = "Coins";
        _engine.Frames(1);
        long value = start;
        void Frame()
        {
            value += step;
            score.SetNumber(value);
            _host.Sync(_engine, DesktopUi.Field, default);
        }
        for (int i = 0; i < 50; i++)
            Frame();

        long bytes = SteadyAllocation.Quietest(Frame, 200, out string figures);

        Assert.True(bytes == 0, figures);
        var shown = ((TextView)_host.ViewOf(score)!).Text;
        Assert.True(shown.Shows(score.Chars));
        Assert.Equal(value.ToString(System.Globalization.CultureInfo.InvariantCulture), shown.Text);
        Assert.Equal("Coins", ((TextView)_host.ViewOf(coins)!).Text.Text);
        // A text again after the number: the widget shows it.
        score.Text = "Game over";
        _host.Sync(_engine, DesktopUi.Field, default);
        Assert.Equal("Game over", shown.Text);
    }
}
