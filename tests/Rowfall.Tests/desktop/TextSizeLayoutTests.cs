using FontStashSharp;
using Microsoft.Xna.Framework;
using Rowfall.Desktop;
using Rowfall.Platform;
using Rowfall.Tests.Menus;
using Rowfall.Tests.Ui;

namespace Rowfall.Tests.Desktop;

/// <summary>
/// Every screen laid out by the model and drawn by the window's UI host at the largest UI scale (200 %) and at 150 %, in the
/// window the game opens and in the smallest window: controls grow with the text, every text and label fits its
/// rectangle, nothing leaves the window at the sides, no two controls overlap, no drawn text lies on another or on
/// a control it does not belong to, and every control can be brought into view (a screen taller than the window
/// scrolls) and pressed in its middle.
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

    private Engine Engine => _game.Engine;

    public static TheoryData<string, int> Screens()
    {
        var data = new TheoryData<string, int>();
        var screens = CentrePressTests.Screens.Select(row => (string)row[0]).Concat(["backups", "statistics", "watch"]);
        // The largest size, and one on the way there (rows break into lines at different sizes).
        foreach (int percent in new[] { 200, 150 })
            foreach (var screen in screens)
                data.Add(screen, percent);
        return data;
    }

    private static Rectangle Pixels((float X, float Y, float W, float H) r, Rectangle field)
    {
        float sx = field.Width / UiElement.CanvasWidth, sy = field.Height / UiElement.CanvasHeight;
        return new Rectangle(field.X + (int)MathF.Round(r.X * sx), field.Y + (int)MathF.Round((UiElement.CanvasHeight - (r.Y + r.H)) * sy),
            (int)MathF.Round(r.W * sx), (int)MathF.Round(r.H * sy));
    }

    /// <summary>A shown text or label as drawn: its element, font size, whether it fits its rectangle, and the
    /// pixels its lines cover (texts only).</summary>
    private sealed record Drawn(UiElement Element, float Size, bool Fits, Rectangle? Ink, string Why, float Filled = 0f);

    /// <summary>The top screen's texts and labels as the host draws them in <paramref name="field"/>.</summary>
    private List<Drawn> Measure(Rectangle field)
    {
        _host.Sync(Engine, field, new Vector2(-50f, -50f));
        var found = new List<Drawn>();
        foreach (var e in Engine.Ui.DrawOrder.Where(OnTopScreen))
        {
            var r = Pixels(e.Rect, field);
            switch (_host.ViewOf(e))
            {
                case TextView { } view when view.Text.Text is { Length: > 0 } text && !view.Text.ShrinkToFit:
                {
                    var (font, widths) = view.Text.Laid(r.Width, r.Height);
                    float widest = widths.Count == 0 ? 0f : widths.Max();
                    int height = (int)(widths.Count * font.LineHeight);
                    bool fits = height <= r.Height + 1 && widest <= r.Width + 1;
                    var align = ((UiText)e).Align;
                    int left = align switch
                    {
                        TextAlign.Left => r.X,
                        TextAlign.Right => r.Right - (int)widest,
                        _ => r.X + (r.Width - (int)widest) / 2,
                    };
                    found.Add(new Drawn(e, ((DynamicSpriteFont)font).FontSize, fits,
                        new Rectangle(left, r.Y + (r.Height - height) / 2, (int)widest, height),
                        $"{widths.Count} lines of {font.LineHeight} px, {widest:F0} px wide, in {r.Width}x{r.Height}: \"{text.Replace("\n", " ")}\""));
                    break;
                }
                case ToggleView { } view when view.Label.Text is { Length: > 0 } label:
                {
                    var font = (DynamicSpriteFont)view.Label.Font;
                    int lines = UiSkin.Lines(font, label, view.LabelRoom, out float width);
                    Assert.Equal(lines, view.LabelLines);
                    found.Add(new Drawn(e, font.FontSize, lines * font.LineHeight <= r.Height + 1 && width <= view.LabelRoom + 1, null,
                        $"{lines} lines {width:F0}x{font.LineHeight} px in {view.LabelRoom}x{r.Height} beside the knob: \"{label}\"", width / MathF.Max(1f, view.LabelRoom)));
                    break;
                }
                case ButtonView { } view when view.Label.Text is { Length: > 0 } label:
                {
                    var font = (DynamicSpriteFont)view.Label.Font;
                    float width = font.MeasureString(label).X;
                    found.Add(new Drawn(e, font.FontSize, font.LineHeight <= r.Height + 1 && (width <= r.Width || label.Contains(' ')), null,
                        $"{width:F0}x{font.LineHeight} px in {r.Width}x{r.Height}: \"{label}\""));
                    break;
                }
            }
        }
        return found;
    }

    /// <summary>Where each shown element of the top screen is drawn in <paramref name="field"/>: a text its letters,
    /// anything else its rectangle (the screen itself left out).</summary>
    private Dictionary<UiElement, Rectangle> Drawing(Rectangle field)
    {
        var inks = Measure(field).Where(m => m.Ink != null).ToDictionary(m => m.Element, m => m.Ink!.Value);
        var top = TopScreen;
        return Engine.Ui.DrawOrder.Where(e => OnTopScreen(e) && e != top && (e is not UiText || inks.ContainsKey(e)))
            .ToDictionary(e => e, e => inks.TryGetValue(e, out var ink) ? ink : Pixels(e.Rect, field));
    }

    /// <summary>Whether <paramref name="a"/> or what holds it lay on <paramref name="b"/> or what holds it at 100 %.</summary>
    private static bool LaidOver(UiElement a, UiElement b, Dictionary<UiElement, Rectangle> before)
    {
        for (UiElement? x = a; x != null; x = x.ParentElement)
            for (UiElement? y = b; y != null; y = y.ParentElement)
                if (!ReferenceEquals(x, y) && before.TryGetValue(x, out var rx) && before.TryGetValue(y, out var ry) && Overlap(rx, ry))
                    return true;
        return false;
    }

    private UiPanel? TopScreen => Engine.Ui.DrawOrder.OfType<UiPanel>().LastOrDefault(p => p.BlocksField);

    private bool OnTopScreen(UiElement e) => TopScreen is not { } top || e == top || IsUnder(e, top);

    private static bool IsUnder(UiElement e, UiElement root)
    {
        for (var p = e.ParentElement; p != null; p = p.ParentElement)
            if (ReferenceEquals(p, root))
                return true;
        return false;
    }

    /// <summary>The pixel width of what a text lies in: its parent element, or the window's field (in a chart
    /// that grows as one picture, its own box).</summary>
    private static float Room(UiElement e, Rectangle field) =>
        e.ParentElement is { GrowsAsPicture: true } ? Pixels(e.Rect, field).Width
        : e.ParentElement is { } parent ? Pixels(parent.Rect, field).Width : field.Width;

    // Lines are as high as the font's line height, which holds some room above and below the letters: two pixels
    // of it may meet.
    private static bool Overlap(Rectangle a, Rectangle b) =>
        a.Width > 0 && b.Width > 0 && Rectangle.Intersect(a, b) is { Width: > 2, Height: > 2 };

    private static bool Overlap((float X, float Y, float W, float H) a, (float X, float Y, float W, float H) b) =>
        a.X < b.X + b.W - 0.5f && b.X < a.X + a.W - 0.5f && a.Y < b.Y + b.H - 0.5f && b.Y < a.Y + a.H - 0.5f;

    [Theory]
    [MemberData(nameof(Screens))]
    public void Grown_controls_and_every_screen_hold_in_the_default_and_the_smallest_window(string screen, int percent)
    {
        CentrePressTests.OpenScreen(_game, screen);
        var controls = ScreenPresses.TopScreenControls(Engine);
        Assert.NotEmpty(controls);
        Engine.Display.UiScale = 100;
        var plainRects = controls.ToDictionary(c => c, c => c.Rect);
        var plain = Measure(DesktopUi.Field);
        Engine.Display.UiScale = percent;
        var failures = new List<string>();

        // Controls grow: on a screen as much higher as the scale, never narrower; over the field (its bars are laid with the rows
        // and the shooter) never smaller.
        bool onField = TopScreen == null;
        foreach (var c in controls)
        {
            var (was, now) = (plainRects[c], c.Rect);
            if (now.H < was.H * (onField ? 1f : 0.95f * percent / 100f) - 0.5f || now.W < was.W - 0.5f)
                failures.Add($"{c.GameObject.Name} not grown: {was.W:F0}x{was.H:F0} -> {now.W:F0}x{now.H:F0}");
        }

        foreach (var (field, window) in new[] { (DesktopUi.Field, "default"), (Smallest, "smallest") })
        {
            Engine.Display.UiScale = 100;
            var before = Drawing(field);
            Engine.Display.UiScale = percent;
            var large = Measure(field);
            failures.AddRange(large.Where(m => !m.Fits).Select(m => $"{window}: {m.Element.GameObject.Name} cut off: {m.Why}"));
            // No two things drawn (a text: its letters) come to lie on one another, unless one holds the other or they
            // (or what holds them) did at 100 % already: a badge over a tile's corner and the count on it.
            var after = Drawing(field);
            var shown = after.Keys.ToList();
            for (int i = 0; i < shown.Count; i++)
                for (int j = i + 1; j < shown.Count; j++)
                {
                    var (a, b) = (shown[i], shown[j]);
                    if (!IsUnder(a, b) && !IsUnder(b, a) && Overlap(after[a], after[b]) && !LaidOver(a, b, before))
                        failures.Add($"{window}: {a.GameObject.Name} and {b.GameObject.Name} overlap: {after[a]} {after[b]}");
                }
            if (field == DesktopUi.Field)
            {
                // Texts and labels are drawn about as much larger as the scale, or as wide as the room they lie in (a toggle's
                // label: beside its knob; over the field: never smaller).
                foreach (var (now, was) in large.Zip(plain))
                    if (now.Size < was.Size * (onField ? 1f : 0.9f * percent / 100f) && now.Filled < 0.9f && !(now.Ink is { } ink && ink.Width >= 0.9f * Room(now.Element, field)))
                        failures.Add($"{now.Element.GameObject.Name} drawn at {now.Size} px, {was.Size} px at 100 %: {now.Why}");
            }
        }

        // Nothing leaves the window at the sides (a text: its letters).
        var inks = Measure(DesktopUi.Field).Where(m => m.Ink != null).ToDictionary(m => m.Element, m => m.Ink!.Value);
        foreach (var e in Engine.Ui.DrawOrder.Where(OnTopScreen).Where(e => e is not UiText || inks.ContainsKey(e)))
        {
            var r = inks.TryGetValue(e, out var ink) ? ink : Pixels(e.Rect, DesktopUi.Field);
            if (r.Width > 0 && (r.X < 0 || r.Right > DesktopUi.Field.Width))
                failures.Add($"{e.GameObject.Name} leaves the window: x {r.X} to {r.Right}");
        }

        for (int i = 0; i < controls.Count; i++)
            for (int j = i + 1; j < controls.Count; j++)
                if (Overlap(controls[i].Rect, controls[j].Rect))
                    failures.Add($"{controls[i].GameObject.Name} and {controls[j].GameObject.Name} overlap");

        // Each control, scrolled into view where its screen is taller than the window, lies inside it whole and
        // a press in its middle runs its operation.
        foreach (var c in controls)
        {
            Engine.Ui.Focus.Set(c);
            var (_, y, _, h) = c.Rect;
            if (y < -0.5f || y + h > UiElement.CanvasHeight + 0.5f)
                failures.Add($"{c.GameObject.Name} out of reach: y {y:F0} to {y + h:F0}");
            var (owned, ran) = ScreenPresses.PressCounting(Engine, c);
            if (!owned || (c is not UiInputField && ran != 1))
                failures.Add($"{c.GameObject.Name}: a press in its middle hit {Engine.Ui.HitTest(c.CanvasCenter)?.GameObject.Name ?? "nothing"}");
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }
}
