using Microsoft.Xna.Framework;
using Rowfall.Desktop;
using Rowfall.Platform;
using Rowfall.Tests.Menus;
using Rowfall.Tests.Ui;

namespace Rowfall.Tests.Desktop;

/// <summary>
/// A screen over the game as the window draws it in both palettes: the dim behind it stays see-through in high
/// contrast (darker and a little denser, never opaque), and the screen's card is opaque and carries an outline there
/// (none in the normal palette), so it stands apart from the dim.
/// </summary>
[Collection(DesktopUi.Name)]
public sealed class HighContrastViewTests : IDisposable
{
    private readonly GameOnDisk _game = new(seed: 5);
    private readonly UiHost _host = DesktopUi.Host();

    public HighContrastViewTests() => _game.EnterMenu();

    public void Dispose()
    {
        _host.Dispose();
        _game.Dispose();
    }

    private TintedImage Face(UiElement e) =>
        Assert.IsType<TintedImage>(((Myra.Graphics2D.UI.Image)_host.ViewOf(e)!.Widget).Renderable);

    private Myra.Graphics2D.IBrush? Outline(UiElement e) => ((Myra.Graphics2D.UI.Image)_host.ViewOf(e)!.Widget).Background;

    [Theory]
    [InlineData("pause menu")]
    [InlineData("battle pause menu")]
    [InlineData("credits")]
    [InlineData("battle difficulty")]
    [InlineData("nickname form")]
    public void The_dim_stays_see_through_and_the_card_is_outlined_only_in_high_contrast(string screen)
    {
        CentrePressTests.OpenScreen(_game, screen);
        var engine = _game.Engine;
        UiImage? backdrop = null;
        foreach (var e in engine.Ui.DrawOrder)
            if (e is UiImage img && HighContrast.IsBackdrop(img))
                backdrop = img;
        Assert.NotNull(backdrop);
        var card = engine.Ui.DrawOrder.OfType<UiImage>().Last(i => HighContrast.HasEdge(i));
        Assert.Same(backdrop!.GameObject, card.GameObject.Parent);

        _host.Sync(engine, DesktopUi.Field, new Vector2(-50f, -50f));
        var normalDim = Face(backdrop).Tint;
        Assert.Null(Outline(card));

        engine.Display.HighContrast = true;
        _host.Sync(engine, DesktopUi.Field, new Vector2(-50f, -50f));
        var dim = Face(backdrop).Tint;
        Assert.InRange(dim.A, normalDim.A, 220);
        Assert.Equal(255, Face(card).Tint.A);
        var outline = Assert.IsType<TintedImage>(Outline(card));
        Assert.Equal(HighContrast.EdgeSprite, outline.Sprite);

        engine.Display.HighContrast = false;
        _host.Sync(engine, DesktopUi.Field, new Vector2(-50f, -50f));
        Assert.Null(Outline(card));
        Assert.Equal(normalDim, Face(backdrop).Tint);
    }
}
