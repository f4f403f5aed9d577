using FontStashSharp;
using Microsoft.Xna.Framework;
using Rowfall.Desktop;
using Rowfall.Platform;
using Rowfall.Tests.Menus;
using Rowfall.Tests.Ui;

namespace Rowfall.Tests.Desktop;

/// <summary>
/// Every screen of the centre-press sweep laid out by the window's UI host at the largest text size (200 %): in the
/// window the game opens every text and every control's label fits its rectangle (nothing cut off) and texts with
/// room do grow; in the smallest window growth cuts off nothing that fitted; no two controls of the screen on top
/// overlap.
/// </summary>
[Collection(DesktopUi.Name)]
public sealed class TextSizeLayoutTests : IDisposable
{
    private static readonly Rectangle Smallest = WindowPlacement.FitField(Display.MinWidth, Display.MinHeight);

    private readonly GameOnDisk _game = new(seed: 5);
    private readonly UiHost _host = DesktopUi.Host();

    public TextSizeLayoutTests() => _game.EnterMenu();

    public void Dispose()
    {
        _host.Dispose();
        _game.Dispose();
    }

    public static TheoryData<string> Screens()
    {
        var data = new TheoryData<string>();
        foreach (var row in CentrePressTests.Screens)
            data.Add((string)row[0]);
        return data;
    }

    private Rectangle Pixels(UiElement e, Rectangle field)
    {
        var (x, y, w, h) = e.Rect;
        float sx = field.Width / UiElement.CanvasWidth, sy = field.Height / UiElement.CanvasHeight;
        return new Rectangle(field.X + (int)MathF.Round(x * sx), field.Y + (int)MathF.Round((UiElement.CanvasHeight - (y + h)) * sy),
            (int)MathF.Round(w * sx), (int)MathF.Round(h * sy));
    }

    /// <summary>What each shown text and label is drawn at: (name, drawn font size, fits).</summary>
    private List<(string Name, float Size, bool Fits, string Why)> Measure(Rectangle field)
    {
        _host.Sync(_game.Engine, field, new Vector2(-50f, -50f));
        var found = new List<(string, float, bool, string)>();
        foreach (var e in _game.Engine.Ui.DrawOrder)
        {
            var r = Pixels(e, field);
            switch (_host.ViewOf(e))
            {
                case TextView { } view when view.Text.Text is { Length: > 0 } text && !view.Text.ShrinkToFit:
                {
                    var (font, widths) = view.Text.Laid(r.Width, r.Height);
                    float widest = widths.Count == 0 ? 0f : widths.Max();
                    bool fits = widths.Count * font.LineHeight <= r.Height + 1 && widest <= r.Width + 1;
                    found.Add((e.GameObject.Name, ((DynamicSpriteFont)font).FontSize, fits,
                        $"{widths.Count} lines of {font.LineHeight} px, {widest:F0} px wide, in {r.Width}x{r.Height}: \"{text.Replace("\n", " ")}\""));
                    break;
                }
                case ButtonView { } view when view.Label.Text is { Length: > 0 } label:
                {
                    var font = (DynamicSpriteFont)view.Label.Font;
                    float width = font.MeasureString(label).X;
                    found.Add((e.GameObject.Name, font.FontSize, font.LineHeight <= r.Height + 1 && (width <= r.Width || label.Contains(' ')),
                        $"{width:F0}x{font.LineHeight} px in {r.Width}x{r.Height}: \"{label}\""));
                    break;
                }
            }
        }
        return found;
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void At_200_percent_nothing_is_cut_off_or_overlaps_and_texts_grow(string screen)
    {
        CentrePressTests.OpenScreen(_game, screen);
        var engine = _game.Engine;

        // The window the game opens at: at 200 % every text and label fits its control.
        engine.Display.UiScale = 100;
        var plain = Measure(DesktopUi.Field);
        engine.Display.UiScale = 200;
        var large = Measure(DesktopUi.Field);
        Assert.NotEmpty(large);
        var cut = large.Where(m => !m.Fits).Select(m => $"{m.Name}: {m.Why}").ToList();
        Assert.True(cut.Count == 0, string.Join("\n", cut));
        Assert.True(large.Sum(m => m.Size) > plain.Sum(m => m.Size), "no text grew at 200 %");
        Assert.All(large.Zip(plain), p => Assert.True(p.First.Size >= p.Second.Size, $"{p.First.Name} shrank"));

        // The smallest window: growing never cuts off a text that fits at 100 % (texts at the smallest font size
        // the host draws may already overflow there; growth leaves them as they are).
        engine.Display.UiScale = 100;
        var smallPlain = Measure(Smallest);
        engine.Display.UiScale = 200;
        var smallLarge = Measure(Smallest);
        var cutByGrowth = smallLarge.Zip(smallPlain).Where(p => p.Second.Fits && !p.First.Fits)
            .Select(p => $"{p.First.Name}: {p.First.Why}").ToList();
        Assert.True(cutByGrowth.Count == 0, string.Join("\n", cutByGrowth));

        var controls = ScreenPresses.TopScreenControls(engine);
        var overlaps = new List<string>();
        for (int i = 0; i < controls.Count; i++)
            for (int j = i + 1; j < controls.Count; j++)
            {
                var (a, b) = (controls[i].Rect, controls[j].Rect);
                if (a.X < b.X + b.W - 0.5f && b.X < a.X + a.W - 0.5f && a.Y < b.Y + b.H - 0.5f && b.Y < a.Y + a.H - 0.5f)
                    overlaps.Add($"{controls[i].GameObject.Name} and {controls[j].GameObject.Name}");
            }
        Assert.True(overlaps.Count == 0, string.Join("\n", overlaps));
    }
}
