using Microsoft.Xna.Framework;
using Rowfall.Platform;
using Rowfall.Scenes;
using Rowfall.Tests.Platform;

namespace Rowfall.Tests.Ui;

/// <summary>
/// The grown layout on small screens made for the purpose: at 100 % every rectangle is the anchored one; a row that
/// fits grows side by side, one that does not breaks into lines in reading order; a card grows with what it holds
/// and a screen too tall for the window scrolls; a text grows as tall as its lines need and one under a text stays under it; a chart grows as one picture.
/// </summary>
public sealed class UiLayoutTests : IDisposable
{
    private readonly Engine _engine = TestEngine.Create();

    public void Dispose() => _engine.Dispose();

    private UiPanel Screen() => UiFactory.Screen(_engine, "Screen", null, UiFactory.Background);

    private UiButton Button(GameObject parent, string name, float x, float y, float w, float h) =>
        UiFactory.Button(_engine, name, parent, name, UiFactory.At(x, y), new Vector2(w, h), UiFactory.Accent);

    private static (float X, float Y, float W, float H) Round((float X, float Y, float W, float H) r) =>
        (MathF.Round(r.X, 2), MathF.Round(r.Y, 2), MathF.Round(r.W, 2), MathF.Round(r.H, 2));

    private static bool Apart((float X, float Y, float W, float H) a, (float X, float Y, float W, float H) b) =>
        a.X + a.W <= b.X + 0.01f || b.X + b.W <= a.X + 0.01f || a.Y + a.H <= b.Y + 0.01f || b.Y + b.H <= a.Y + 0.01f;

    public static TheoryData<string, float[], bool> Rows => new()
    {
        // a row of buttons (centre x and width each, canvas units), and whether it stays side by side at 200 %
        { "two small buttons", [135f, 100f, 405f, 100f], true },
        { "three buttons that fill the row", [95f, 160f, 270f, 160f, 445f, 160f], false },
        { "a wide one and a small one", [170f, 300f, 440f, 120f], false },
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void A_row_grows_side_by_side_when_it_fits_and_breaks_into_lines_in_reading_order_when_not(string row, float[] buttons, bool sideBySide)
    {
        var screen = Screen().GameObject;
        var laid = new List<UiButton>();
        for (int i = 0; i < buttons.Length; i += 2)
            laid.Add(Button(screen, $"{row} {i / 2}", buttons[i], 600f, buttons[i + 1], 60f));
        var plain = laid.Select(b => b.Rect).ToList();
        _engine.Display.UiScale = 100;
        // At 100 % nothing moves: the anchored rectangles.
        Assert.Equal(plain.Select(Round), laid.Select(b => Round(b.Rect)));

        _engine.Display.UiScale = 200;
        var grown = laid.Select(b => b.Rect).ToList();
        Assert.All(grown.Zip(plain), p => Assert.Equal(p.Second.H * 2f, p.First.H, 2));
        Assert.All(grown, r => Assert.True(r.X >= 0f && r.X + r.W <= UiElement.CanvasWidth + 0.01f, $"{r} leaves the canvas"));
        for (int i = 0; i < grown.Count; i++)
            for (int j = i + 1; j < grown.Count; j++)
                Assert.True(Apart(grown[i], grown[j]), $"{laid[i].GameObject.Name} and {laid[j].GameObject.Name} overlap");
        bool oneLine = grown.All(r => Math.Abs(r.Y - grown[0].Y) < 0.01f);
        Assert.Equal(sideBySide, oneLine);
        // Reading order holds: left to right on a line, lines from the top.
        for (int i = 1; i < grown.Count; i++)
            Assert.True(Math.Abs(grown[i].Y - grown[i - 1].Y) < 0.01f ? grown[i].X > grown[i - 1].X : grown[i].Y < grown[i - 1].Y);
        if (sideBySide)
            Assert.All(grown.Zip(plain), p => Assert.Equal(p.Second.W * 2f, p.First.W, 2));
    }

    [Fact]
    public void A_card_grows_with_what_it_holds_and_a_screen_too_tall_for_the_window_scrolls()
    {
        var screen = Screen();
        var card = UiFactory.Panel(_engine, "Card", screen.GameObject, UiFactory.Center, new Vector2(400f, 300f), UiFactory.Card);
        var top = UiFactory.Button(_engine, "Top", card.GameObject, "Top", new Vector2(0.5f, 1f), new Vector2(300f, 80f), UiFactory.Accent, shift: new Vector2(0f, -60f));
        var bottom = UiFactory.Button(_engine, "Bottom", card.GameObject, "Bottom", new Vector2(0.5f, 0f), new Vector2(300f, 80f), UiFactory.Accent, shift: new Vector2(0f, 60f));
        _engine.Display.UiScale = 150;
        Assert.Equal(0f, screen.Overflow);
        var (_, cy, _, ch) = card.Rect;
        foreach (var b in new[] { top, bottom })
        {
            var (_, y, _, h) = b.Rect;
            Assert.Equal(120f, h, 2);
            Assert.True(y >= cy && y + h <= cy + ch, $"{b.GameObject.Name} leaves its card");
        }

        // Taller than the window: the screen scrolls the rest into view, never past its end.
        card.OffsetMin.Y -= 200f;
        card.OffsetMax.Y += 200f;
        _engine.Display.UiScale = 200;
        Assert.True(screen.Overflow > 0f);
        _engine.Ui.BringIntoView(bottom);
        Assert.True(bottom.Rect.Y >= 0f, $"{bottom.Rect} not brought into view");
        Assert.Same(bottom, _engine.Ui.HitTest(bottom.CanvasCenter));
        screen.ScrollScreenTo(1e6f);
        Assert.Equal(screen.Overflow, screen.ScreenOffset, 2);
    }

    [Fact]
    public void A_text_grows_only_as_tall_as_its_lines_need_and_gaps_in_a_card_stay_as_they_were()
    {
        var screen = Screen();
        var card = UiFactory.Panel(_engine, "Card", screen.GameObject, UiFactory.Center, new Vector2(480f, 420f), UiFactory.Card);
        UiText Text(string name, string text, float w, float h, float size, float below) =>
            UiFactory.Text(_engine, name, card.GameObject, text, new Vector2(0.5f, 1f), new Vector2(w, h), size, shift: new Vector2(0f, -below));
        // One word in a box much taller than its line, two lines by a break, words that run over a line once grown.
        var title = Text("Title", "ROWFALL", 440f, 160f, 50f, 100f);
        var level = Text("Level", "Level:\n1", 200f, 80f, 20f, 230f);
        var words = Text("Words", "a sentence of many words that runs over its line", 440f, 30f, 20f, 295f);
        var button = UiFactory.Button(_engine, "Button", card.GameObject, "OK", new Vector2(0.5f, 1f), new Vector2(300f, 60f), UiFactory.Accent, shift: new Vector2(0f, -360f));
        _engine.Display.UiScale = 200;

        // The grown line height times the lines, with at most half a line of the room the box had about them.
        var (_, ty, _, th) = title.Rect;
        Assert.InRange(th, 100f, 150f);
        var (_, ly, _, lh) = level.Rect;
        Assert.InRange(lh, 80f, 100f);
        // Given less width than it grew to, a text takes a line more wherever its words break.
        var (_, wy, ww, wh) = words.Rect;
        Assert.True(wh >= 2 * 40f - 0.01f, $"{wh:F0} high for two lines of 40 in {ww:F0}");
        // The gaps between rows keep their size at 100 %: 10 under the title and under the level, 20 under the words.
        var (_, by, _, bh) = button.Rect;
        Assert.Equal(10f, ty - (ly + lh), 2);
        Assert.Equal(10f, ly - (wy + wh), 2);
        Assert.Equal(20f, wy - (by + bh), 2);
        Assert.Equal(120f, bh, 2);
    }

    [Theory]
    [InlineData(150)]
    [InlineData(200)]
    public void A_text_under_a_text_stays_under_it_so_a_row_of_name_hint_level_and_button_takes_two_lines(int percent)
    {
        // A card as an upgrade's row: a name with a hint under it, a level of two lines, a button, side by side at 100 %.
        var screen = Screen();
        var card = UiFactory.Panel(_engine, "Card", screen.GameObject, UiFactory.Center, new Vector2(508f, 88f), UiFactory.Card).GameObject;
        UiText Text(string name, string text, float w, float h, float size, float x, float y) =>
            UiFactory.Text(_engine, name, card, text, new Vector2(0f, 0.5f), new Vector2(w, h), size, TextAlign.Left, shift: new Vector2(x, y));
        var name = Text("Name", "Number of balls", 200f, 32f, 24f, 118f, 14f);
        var hint = Text("Hint", "More balls per volley", 200f, 24f, 16f, 118f, -18f);
        var level = Text("Level", "Level:\n1", 92f, 60f, 19f, 266f, 0f);
        var buy = UiFactory.Button(_engine, "Buy", card, "", new Vector2(1f, 0.5f), new Vector2(172f, 66f), UiFactory.Accent, shift: new Vector2(-98f, 0f));
        _engine.Display.UiScale = percent;

        var laid = new UiElement[] { name, hint, level, buy }.Select(e => (e.GameObject.Name, Rect: e.Rect)).ToList();
        for (int i = 0; i < laid.Count; i++)
            for (int j = i + 1; j < laid.Count; j++)
                Assert.True(Apart(laid[i].Rect, laid[j].Rect), $"{laid[i].Name} {laid[i].Rect} and {laid[j].Name} {laid[j].Rect} overlap");
        // The hint lies under the name, as wide and as far below it as at 100 %.
        var (nx, ny, nw, _) = name.Rect;
        var (hx, hy, hw, hh) = hint.Rect;
        Assert.Equal((nx, nw), (hx, hw));
        Assert.Equal(4f, ny - (hy + hh), 2);
        // The name with its hint, the level and the button lie on two lines at most: bands of height that overlap merged.
        var bands = new List<(float Bottom, float Top)> { (hy, name.Rect.Y + name.Rect.H) };
        foreach (var e in new UiElement[] { level, buy })
            bands.Add((e.Rect.Y, e.Rect.Y + e.Rect.H));
        bands.Sort();
        int lines = 1;
        for (int i = 1; i < bands.Count; i++)
            if (bands[i].Bottom >= bands[..i].Max(b => b.Top) - 0.01f)
                lines++;
        Assert.True(lines <= 2, $"{lines} lines: " + string.Join(", ", laid.Select(l => $"{l.Name} {l.Rect}")));
    }

    [Fact]
    public void A_text_under_a_text_follows_it_onto_a_later_line()
    {
        // A button left of a name with a hint under it: grown, the button's line comes first, the name's after it.
        var screen = Screen();
        var card = UiFactory.Panel(_engine, "Card", screen.GameObject, UiFactory.Center, new Vector2(508f, 88f), UiFactory.Card).GameObject;
        var icon = UiFactory.Button(_engine, "Icon", card, "", new Vector2(0f, 0.5f), new Vector2(60f, 60f), UiFactory.Accent, shift: new Vector2(40f, 0f));
        var name = UiFactory.Text(_engine, "Name", card, "Number of balls", new Vector2(0f, 0.5f), new Vector2(200f, 32f), 24f, shift: new Vector2(200f, 14f));
        var hint = UiFactory.Text(_engine, "Hint", card, "More balls per volley", new Vector2(0f, 0.5f), new Vector2(200f, 24f), 16f, shift: new Vector2(200f, -18f));
        _engine.Display.UiScale = 200;
        var (_, iy, _, _) = icon.Rect;
        var (_, ny, _, nh) = name.Rect;
        var (_, hy, _, hh) = hint.Rect;
        Assert.True(ny + nh <= iy + 0.01f, $"the name {name.Rect} is not on the line under the icon {icon.Rect}");
        Assert.Equal(4f, ny - (hy + hh), 2);
    }

    [Fact]
    public void A_chart_grows_as_one_picture_its_bars_keeping_their_places()
    {
        var screen = Screen();
        var chart = UiFactory.Panel(_engine, "Chart", screen.GameObject, UiFactory.Center, new Vector2(500f, 200f), UiFactory.Card);
        chart.GrowsAsPicture = true;
        var bars = Enumerable.Range(0, 20).Select(i => UiFactory.Add<UiImage>(_engine, $"Bar {i}", chart.GameObject, b =>
        {
            b.AnchorMin = b.AnchorMax = Vector2.Zero;
            b.OffsetMin = new Vector2(10f + 24f * i, 10f);
            b.OffsetMax = new Vector2(30f + 24f * i, 20f + 8f * i);
        })).ToList();
        _engine.Display.UiScale = 200;
        var (x, y, w, h) = chart.Rect;
        Assert.Equal(400f, h, 2);
        for (int i = 0; i < bars.Count; i++)
        {
            var r = bars[i].Rect;
            Assert.Equal(y + 20f, r.Y, 2);
            Assert.Equal((10f + 8f * i) * 2f, r.H, 2);
            Assert.Equal(x + (10f + 24f * i) * w / 500f, r.X, 2);
        }
    }
}
