using Microsoft.Xna.Framework;
using Myra.Graphics2D.UI;
using Myra.Graphics2D.UI.Styles;
using Rowfall.Desktop;

namespace Rowfall.Tests.Desktop;

/// <summary>The stylesheet the window sets before its first widget: labels, buttons and text boxes made under it
/// take its defaults (white text, grey when disabled, the UI font, the caret and selection colours), and it carries
/// the white-pixel atlas.</summary>
[Collection(DesktopUi.Name)]
public sealed class PlainStylesheetTests
{
    [Fact]
    public void Widgets_made_under_it_take_its_defaults()
    {
        var fonts = DesktopUi.Fonts;
        var sheet = UiSkin.PlainStylesheet(new NamedPictures(), fonts);
        Assert.NotNull(sheet.Atlas);
        Assert.Same(fonts.GetFont(20), sheet.Fonts["default-font"]);
        var previous = Stylesheet.Current;
        Stylesheet.Current = sheet;
        try
        {
            var label = new Label();
            Assert.Equal(Color.White, label.TextColor);
            Assert.Equal(Color.Gray, label.DisabledTextColor);
            Assert.Same(fonts.GetFont(20), label.Font);
            _ = new Button();
            var box = new TextBox();
            Assert.Equal(Color.White, box.TextColor);
            Assert.Equal(new Color(192, 192, 188, 253), Assert.IsType<TintedImage>(box.Cursor).Tint);
            Assert.Equal(new Color(42, 95, 121, 255), Assert.IsType<TintedImage>(box.Selection).Tint);
        }
        finally
        {
            Stylesheet.Current = previous;
        }
    }
}
