using FontStashSharp;
using Microsoft.Xna.Framework;
using Rowfall.Desktop;
using Rowfall.Platform;
using Rowfall.Scenes;
using Rowfall.Tests.Menus;
using Rowfall.Tests.Ui;

namespace Rowfall.Tests.Desktop;

/// <summary>
/// In play at the largest text size the texts over the field (the HUD band's numbers, the first run's hints, the bonus
/// bar's count badges, the battle scoreboard's labels) are drawn larger than at 100 %, while the bars that the rows
/// and the shooter are laid around keep their size: no text cut off, nothing drawn newly on something else, the hints
/// inside the field and on the side of the aim line they lie on at 100 %.
/// </summary>
[Collection(DesktopUi.Name)]
public sealed class InPlayTextSizeTests : IDisposable
{
    private readonly GameOnDisk _game = new(seed: 5);
    private readonly UiHost _host = DesktopUi.Host();

    public InPlayTextSizeTests() => _game.EnterMenu();

    public void Dispose()
    {
        _host.Dispose();
        _game.Dispose();
    }

    private Engine Engine => _game.Engine;

    /// <summary>A shown text as drawn: its font size, whether its lines fit its rectangle, and the pixels they cover.</summary>
    private sealed record Drawn(float Size, bool Fits, Rectangle Ink, string Why);

    private static Rectangle Pixels((float X, float Y, float W, float H) r) =>
        new((int)MathF.Round(r.X), (int)MathF.Round(UiElement.CanvasHeight - (r.Y + r.H)), (int)MathF.Round(r.W), (int)MathF.Round(r.H));

    /// <summary>What the window's UI host draws at <paramref name="percent"/>: each shown element with a text its
    /// letters, anything else its rectangle.</summary>
    private (Dictionary<UiElement, Drawn> Texts, Dictionary<UiElement, Rectangle> Drawing) Draw(int percent)
    {
        Engine.Display.UiScale = percent;
        _host.Sync(Engine, DesktopUi.Field, new Vector2(-50f, -50f));
        var texts = new Dictionary<UiElement, Drawn>();
        var drawing = new Dictionary<UiElement, Rectangle>();
        foreach (var e in Engine.Ui.DrawOrder)
        {
            var r = Pixels(e.Rect);
            if (_host.ViewOf(e) is TextView view)
            {
                if (view.Text.Text is not { Length: > 0 } text)
                    continue;
                var (font, widths) = view.Text.Laid(r.Width, r.Height);
                int widest = (int)widths.Max(), height = (int)(widths.Count * font.LineHeight);
                int left = ((UiText)e).Align switch
                {
                    TextAlign.Left => r.X,
                    TextAlign.Right => r.Right - widest,
                    _ => r.X + (r.Width - widest) / 2,
                };
                texts[e] = new Drawn(((DynamicSpriteFont)font).FontSize, height <= r.Height + 1 && widest <= r.Width + 1,
                    new Rectangle(left, r.Y + (r.Height - height) / 2, widest, height),
                    $"{widths.Count} lines of {font.LineHeight} px, {widest} px wide, in {r.Width}x{r.Height}: \"{text.Replace("\n", " ")}\"");
                // A line is as high as the font's line height, which holds room above and below the letters: the
                // letters are what must not meet.
                int room = (int)(0.1f * font.LineHeight);
                drawing[e] = new Rectangle(left, r.Y + (r.Height - height) / 2 + room, widest, height - 2 * room);
            }
            else
            {
                drawing[e] = r;
            }
        }
        return (texts, drawing);
    }

    private static bool IsUnder(UiElement e, UiElement root)
    {
        for (var p = e.ParentElement; p != null; p = p.ParentElement)
            if (ReferenceEquals(p, root))
                return true;
        return false;
    }

    private static bool Overlap(Rectangle a, Rectangle b) =>
        a.Width > 0 && b.Width > 0 && Rectangle.Intersect(a, b) is { Width: > 2, Height: > 2 };

    /// <summary>Whether <paramref name="a"/> or what holds it lay on <paramref name="b"/> or what holds it at 100 %
    /// (what holds both, the HUD band under its texts, does not count).</summary>
    private static bool LaidOver(UiElement a, UiElement b, Dictionary<UiElement, Rectangle> before)
    {
        for (UiElement? x = a; x != null; x = x.ParentElement)
            for (UiElement? y = b; y != null; y = y.ParentElement)
                if (!ReferenceEquals(x, y) && !IsUnder(b, x) && !IsUnder(a, y)
                    && before.TryGetValue(x, out var rx) && before.TryGetValue(y, out var ry) && Overlap(rx, ry))
                    return true;
        return false;
    }

    public static TheoryData<string, string[], string[], string[]> Scenes => new()
    {
        // The screen; texts drawn larger (every shown one of that name); bars that keep their rectangle; hints that
        // keep to their side of the aim line.
        {
            "field",
            ["currentScoreText", "collectedCoinsText", "Aim Hint", "Text", "Count"],
            ["HUD", "Bonus Bar", "Bonus Button 1", "Bonus Button 5"],
            ["Aim Hint Plate", "Aim Hint", "Text", "Arrow"]
        },
        {
            "battle field",
            ["YourScore", "EnemyScore", "YourShotBricks", "EnemyShotBricks", "Name", "Bricks Label", "Count"],
            ["Band", "Scoreboard", "Bonus Bar", "Bonus Button 1", "Bonus Button 5"],
            []
        },
    };

    [Theory]
    [MemberData(nameof(Scenes))]
    public void In_play_texts_grow_with_the_text_size_and_the_bars_keep_their_size(string screen, string[] grown, string[] bars, string[] hints)
    {
        CentrePressTests.OpenScreen(_game, screen);
        Assert.Null(Engine.Ui.DrawOrder.OfType<UiPanel>().LastOrDefault(p => p.BlocksField));
        var failures = new List<string>();
        var (plainTexts, before) = Draw(100);
        var plainRects = Engine.Ui.DrawOrder.ToDictionary(e => e, e => e.Rect);
        var (texts, after) = Draw(200);

        foreach (var name in grown)
        {
            var named = texts.Where(t => t.Key.GameObject.Name == name).ToList();
            if (named.Count == 0)
                failures.Add($"{name} not shown");
            foreach (var (e, now) in named)
                if (now.Size < 1.15f * plainTexts[e].Size)
                    failures.Add($"{name} drawn at {now.Size} px, {plainTexts[e].Size} px at 100 %: {now.Why}");
        }
        foreach (var (e, now) in texts)
        {
            if (!now.Fits)
                failures.Add($"{e.GameObject.Name} cut off: {now.Why}");
            if (now.Size < plainTexts[e].Size)
                failures.Add($"{e.GameObject.Name} drawn smaller: {now.Size} px, {plainTexts[e].Size} px at 100 %");
        }

        foreach (var name in bars)
            foreach (var e in Engine.Ui.DrawOrder.Where(e => e.GameObject.Name == name))
                if (e.Rect != plainRects[e])
                    failures.Add($"{name} moved or grew: {plainRects[e]} -> {e.Rect}");

        // The hints float over the field left of the aim line (straight up its middle at the start): they stay inside
        // the field and on their side, their boxes as far from the middle as at 100 % (the letters inside them).
        float middle = UiElement.CanvasWidth / 2f;
        foreach (var name in hints)
            foreach (var e in Engine.Ui.DrawOrder.Where(e => e.GameObject.Name == name))
            {
                var (was, now) = (Pixels(plainRects[e]), Pixels(e.Rect));
                Assert.True(was.Right <= middle, $"{name} at 100 %: {was}");
                if (now.X < 0 || now.Bottom > UiElement.CanvasHeight || now.Y < 0 || now.Right > middle - (middle - was.Right) + 0.5f)
                    failures.Add($"{name} leaves its side of the field: {was} -> {now}");
            }

        var shown = after.Keys.ToList();
        for (int i = 0; i < shown.Count; i++)
            for (int j = i + 1; j < shown.Count; j++)
            {
                var (a, b) = (shown[i], shown[j]);
                if (!IsUnder(a, b) && !IsUnder(b, a) && Overlap(after[a], after[b]) && !LaidOver(a, b, before))
                    failures.Add($"{a.GameObject.Name} and {b.GameObject.Name} overlap: {after[a]} {after[b]}");
            }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }
}
