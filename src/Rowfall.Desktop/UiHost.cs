using System.Collections.ObjectModel;
using FontStashSharp;
using FontStashSharp.RichText;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Myra.Graphics2D;
using Myra.Graphics2D.Brushes;
using Myra.Graphics2D.TextureAtlases;
using Myra.Graphics2D.UI;
using Myra.Graphics2D.UI.Styles;
using Rowfall.Platform;
using MyraImage = Myra.Graphics2D.UI.Image;

namespace Rowfall.Desktop;

/// <summary>
/// Shows the engine's UI model with Myra: one widget per shown control, placed absolutely from the control's
/// anchored rectangle. Presses never go through Myra: the window feeds them to the model's hit test
/// (<see cref="UiList.Press"/>), so what a test presses is what a player presses; every widget here lets the mouse
/// through, and hover and press looks follow the model. Typing goes to the text box the model has focused.
/// </summary>
public sealed class UiHost : IDisposable
{
    private const int Corner = 24;

    private readonly Myra.Graphics2D.UI.Desktop _desktop;
    private readonly IndexedPanel _root;
    private readonly TextureCache _textures;
    private readonly FontSystem _fonts;
    private readonly Dictionary<UiElement, Widget> _widgets = new();
    private readonly List<UiElement> _order = new();
    private readonly List<UiElement> _stale = new();
    private int _version = -1;
    private Rectangle _field;
    private float _fontScale = 1f;
    private UiElement? _hovered;
    private UiElement? _held;

    public UiHost(TextureCache textures, FontSystem fonts)
    {
        _textures = textures;
        _fonts = fonts;
        // Before the first widget: Myra would otherwise load its own skin (atlas, fonts, XML: about 60 ms of
        // start-up) that nothing here shows.
        Stylesheet.Current = PlainStylesheet(textures, fonts);
        _desktop = new();
        _root = new();
        _desktop.Root = _root;
        // Characters come from the window's text input (keyboard layouts, dead keys); Myra then stops making its
        // own from key presses, which would type every letter twice.
        _desktop.HasExternalTextInput = true;
    }

    /// <summary>The few defaults Myra's widget constructors ask for; every look shown comes from the host. Its atlas
    /// holds only the white pixel Myra fills rectangles with.</summary>
    private static Stylesheet PlainStylesheet(TextureCache textures, FontSystem fonts)
    {
        const string xml = """
            <Stylesheet>
              <LabelStyles><LabelStyle Font="default-font" TextColor="white" DisabledTextColor="gray" /></LabelStyles>
              <ButtonStyles><ButtonStyle /></ButtonStyles>
              <TextBoxStyles><TextBoxStyle Font="default-font" TextColor="white" DisabledTextColor="gray" /></TextBoxStyles>
            </Stylesheet>
            """;
        var white = new TextureRegion(textures.White);
        var atlas = new TextureRegionAtlas();
        atlas.Regions["white"] = white;
        // The UI font at Myra's default size, until the host sets each widget's own.
        var sheet = Stylesheet.LoadFromSource(xml, atlas, new Dictionary<string, SpriteFontBase> { ["default-font"] = fonts.GetFont(20) });
        // A one-pixel caret and a blue selection, premultiplied.
        sheet.TextBoxStyle.Cursor = new Tinted(white, new Color(192, 192, 188, 253));
        sheet.TextBoxStyle.Selection = new Tinted(white, new Color(42, 95, 121, 255));
        return sheet;
    }

    /// <summary>Window pixels (y down) to canvas units (origin bottom left, y up) inside the field's rectangle.</summary>
    public static Vector2 ToCanvas(Vector2 window, Rectangle field) =>
        new((window.X - field.X) * UiElement.CanvasWidth / Math.Max(1, field.Width),
            (field.Y + field.Height - window.Y) * UiElement.CanvasHeight / Math.Max(1, field.Height));

    /// <summary>A typed character for the focused text input (editing keys come from the keyboard state).</summary>
    public void OnChar(char c)
    {
        if (char.IsControl(c))
            return;
        // A full field refuses the letter before the box inserts it (cutting it off afterwards moved the caret).
        if (_desktop.FocusedKeyboardWidget is PassThroughTextBox { Field: { } field } focused &&
            !field.Accepts(focused.Text?.Length ?? 0, Math.Abs(focused.SelectEnd - focused.SelectStart)))
            return;
        _desktop.OnChar(c);
    }

    /// <summary>
    /// Brings the widgets up to the model and, when anything changed, draws them into the UI's picture. Call it
    /// first in a frame's drawing, before anything is drawn to the screen (switching render targets clears it);
    /// <see cref="Draw"/> then lays the picture over the frame. An unchanged screen costs one textured quad.
    /// </summary>
    public void Update(Engine engine, Rectangle field, Vector2 pointerWindow)
    {
        _hovered = engine.Ui.HitTest(ToCanvas(pointerWindow, field));
        _held = engine.Ui.Pressed;
        if (field != _field)
        {
            _field = field;
            _version = -1;
            _dirty = true;
        }
        _fontScale = MathF.Min(field.Width / UiElement.CanvasWidth, field.Height / UiElement.CanvasHeight);
        if (engine.Ui.Version != _version)
            Rebuild(engine);
        foreach (var e in _order)
            Sync(e, _widgets[e]);
        // The model's focus wins every frame: Myra drops its keyboard focus on a mouse press it sees nowhere.
        Widget? focusedBox = engine.Ui.Focused != null && _widgets.TryGetValue(engine.Ui.Focused, out var box) ? box : null;
        if (!ReferenceEquals(_desktop.FocusedKeyboardWidget, focusedBox))
        {
            _desktop.FocusedKeyboardWidget = focusedBox;
            _dirty = true;
        }
        // A focused text box takes keys through Myra's input pass and blinks its caret: drawn every frame then.
        _typing = focusedBox != null;
        if (_typing)
            return;
        var device = Myra.MyraEnvironment.Game.GraphicsDevice;
        var pp = device.PresentationParameters;
        if (_picture == null || _picture.Width != pp.BackBufferWidth || _picture.Height != pp.BackBufferHeight)
        {
            _picture?.Dispose();
            _picture = new RenderTarget2D(device, pp.BackBufferWidth, pp.BackBufferHeight, false, SurfaceFormat.Color, DepthFormat.None, 0, RenderTargetUsage.PreserveContents);
            _dirty = true;
        }
        if (!_dirty)
            return;
        _dirty = false;
        device.SetRenderTarget(_picture);
        device.Clear(Color.Transparent);
        _desktop.Render();
        device.SetRenderTarget(null);
    }

    /// <summary>Lays the UI over the frame: its picture, or Myra itself while a text box is being typed in.</summary>
    public void Draw(SpriteBatch batch)
    {
        if (_typing || _picture == null)
        {
            _desktop.Render();
            return;
        }
        batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.PointClamp, null, RasterizerState.CullNone);
        batch.Draw(_picture, Vector2.Zero, Color.White);
        batch.End();
    }

    private RenderTarget2D? _picture;
    private bool _dirty = true;
    private bool _typing;

    private void Rebuild(Engine engine)
    {
        _version = engine.Ui.Version;
        _dirty = true;
        _stale.Clear();
        foreach (var e in _widgets.Keys)
            if (!e.IsShown)
                _stale.Add(e);
        foreach (var e in _stale)
            _widgets.Remove(e);

        _order.Clear();
        _order.AddRange(engine.Ui.DrawOrder);

        // The tree is brought to the new order by moving, adding and removing only what changed: every change to
        // Myra's list raises an event and re-sorts it, so clearing and refilling it would cost a few hundred bytes
        // per shown widget whenever one control appears or goes.
        _wanted.Clear();
        foreach (var e in _order)
        {
            if (!_widgets.TryGetValue(e, out var w))
            {
                w = Create(e);
                _widgets[e] = w;
            }
            _wanted.Add(w);
        }
        var shown = _root.Widgets;
        for (int i = shown.Count - 1; i >= 0; i--)
            if (!_wanted.Contains(shown[i]))
                shown.RemoveAt(i);
        for (int i = 0; i < _order.Count; i++)
        {
            var w = _widgets[_order[i]];
            if (i < shown.Count && ReferenceEquals(shown[i], w))
                continue;
            int at = shown.IndexOf(w);
            if (at > i)
                shown.RemoveAt(at);
            shown.Insert(i, w);
        }
    }

    private readonly HashSet<Widget> _wanted = new(ReferenceEqualityComparer.Instance);

    private Rectangle ToPixels((float X, float Y, float W, float H) r)
    {
        float sx = _field.Width / UiElement.CanvasWidth;
        float sy = _field.Height / UiElement.CanvasHeight;
        int left = _field.X + (int)MathF.Round(r.X * sx);
        int top = _field.Y + (int)MathF.Round((UiElement.CanvasHeight - (r.Y + r.H)) * sy);
        return new Rectangle(left, top, Math.Max(0, (int)MathF.Round(r.W * sx)), Math.Max(0, (int)MathF.Round(r.H * sy)));
    }

    private static Color ToColor(Rgba c) => new(c.R * c.A, c.G * c.A, c.B * c.A, c.A);

    private DynamicSpriteFont Font(float size) => _fonts.GetFont(Math.Clamp(MathF.Round(size * _fontScale), 8f, 160f));

    /// <summary>Nine-slice scale for a rectangle: corners shrink (1, 1/2, 1/4) so they never overlap.</summary>
    private static int SliceShift(Rectangle r)
    {
        int smallest = Math.Min(r.Width, r.Height);
        return smallest >= Corner * 2 + 4 ? 0 : smallest >= Corner + 4 ? 1 : 2;
    }

    private readonly Dictionary<(string Sprite, int Shift), TextureRegion> _plainRegions = new();
    private readonly Dictionary<(string Sprite, int Shift, Color Tint), Tinted> _brushes = new();

    /// <summary>A sprite's brush in a colour. The colour multiplies the sprite as it is drawn, so a new colour (a
    /// hover or press shade, a dimmed button) costs one small object the first time and no texture.</summary>
    private Tinted Brush(string sprite, Rgba color, int shift = 0)
    {
        var tint = ToColor(color);
        bool sliced = sprite is "button" or "panel";
        if (!sliced)
            shift = 0;
        if (_brushes.TryGetValue((sprite, shift, tint), out var brush))
            return brush;
        if (!_plainRegions.TryGetValue((sprite, shift), out var region))
        {
            var texture = shift > 0 ? _textures.GetScaledTinted(sprite, Color.White, shift) : _textures.Get(sprite);
            int corner = Corner >> shift;
            region = sliced && texture.Width > corner * 2
                ? new NinePatchRegion(texture, new Rectangle(0, 0, texture.Width, texture.Height), new Thickness(corner))
                : new TextureRegion(texture);
            _plainRegions[(sprite, shift)] = region;
        }
        brush = new Tinted(region, tint);
        _brushes[(sprite, shift, tint)] = brush;
        return brush;
    }

    /// <summary>A texture region drawn multiplied by a colour (premultiplied, as the sprites are).</summary>
    private sealed class Tinted(TextureRegion region, Color tint) : IImage
    {
        public Point Size => region.Size;

        public void Draw(RenderContext context, Rectangle dest, Color color) =>
            region.Draw(context, dest, new Color(tint.R * color.R / 255, tint.G * color.G / 255, tint.B * color.B / 255, tint.A * color.A / 255));
    }

    private Widget Create(UiElement e)
    {
        switch (e)
        {
            case UiButton b:
            {
                var content = new PassThroughPanel();
                content.Widgets.Add(new MyraImage { ResizeMode = ImageResizeMode.Stretch, VerticalAlignment = VerticalAlignment.Center, Visible = false });
                content.Widgets.Add(new Label { HorizontalAlignment = HorizontalAlignment.Center, VerticalAlignment = VerticalAlignment.Center, Wrap = true, TextAlign = TextHorizontalAlignment.Center });
                return new PassThroughButton { Content = content };
            }
            case UiToggle t:
            {
                var button = new PassThroughButton();
                var row = new PassThroughPanel();
                row.Widgets.Add(new Label { HorizontalAlignment = HorizontalAlignment.Left, VerticalAlignment = VerticalAlignment.Center });
                row.Widgets.Add(new MyraImage { HorizontalAlignment = HorizontalAlignment.Right, VerticalAlignment = VerticalAlignment.Center, ResizeMode = ImageResizeMode.Stretch });
                button.Content = row;
                return button;
            }
            case UiSlider:
            {
                // Track, fill and knob drawn from our sprites; dragging is polled in Sync.
                var holder = new PassThroughPanel();
                holder.Widgets.Add(new MyraImage { Renderable = new TextureRegion(_textures.GetTinted("slider_track", new Color(90, 98, 130))), ResizeMode = ImageResizeMode.Stretch, VerticalAlignment = VerticalAlignment.Center });
                holder.Widgets.Add(new MyraImage { Renderable = new TextureRegion(_textures.GetTinted("slider_track", new Color(90, 200, 255))), ResizeMode = ImageResizeMode.Stretch, VerticalAlignment = VerticalAlignment.Center });
                holder.Widgets.Add(new MyraImage { Renderable = new TextureRegion(_textures.Get("slider_knob")), ResizeMode = ImageResizeMode.Stretch, VerticalAlignment = VerticalAlignment.Center });
                return holder;
            }
            case UiInputField f:
            {
                var box = new PassThroughTextBox { Field = f, Text = f.Text, Background = Brush("button", new Rgba(0.2f, 0.23f, 0.38f)), FocusedBackground = Brush("button", new Rgba(0.26f, 0.3f, 0.5f)), Padding = new Thickness(16, 8), TextVerticalAlignment = VerticalAlignment.Center };
                box.TextChangedByUser += (_, _) =>
                {
                    f.Text = box.Text ?? "";
                    if (box.Text != f.Text)
                    {
                        // Writing the text back puts the caret at the start; keep it where it was.
                        int caret = box.CursorPosition;
                        box.Text = f.Text;
                        box.CursorPosition = Math.Min(caret, f.Text.Length);
                    }
                };
                return box;
            }
            case UiText t:
                return new HudText { ShrinkToFit = t.ShrinkToFit, Fonts = _fonts };
            default:
                return new PassThroughImage { ResizeMode = ImageResizeMode.Stretch };
        }
    }

    // Sync writes a widget property only when its value changed: Myra lays the whole tree out again (and allocates
    // while doing so) after any write, so an unchanged screen costs no layout and no bytes.
    private void Place(Widget w, Rectangle r)
    {
        if (w.Left != r.X)
        {
            w.Left = r.X;
            _dirty = true;
        }
        if (w.Top != r.Y)
        {
            w.Top = r.Y;
            _dirty = true;
        }
        if (w.Width != r.Width)
        {
            w.Width = r.Width;
            _dirty = true;
        }
        if (w.Height != r.Height)
        {
            w.Height = r.Height;
            _dirty = true;
        }
    }

    private void SetSize(Widget w, int width, int height)
    {
        if (w.Width != width)
        {
            w.Width = width;
            _dirty = true;
        }
        if (w.Height != height)
        {
            w.Height = height;
            _dirty = true;
        }
    }

    private void SetLeft(Widget w, int left)
    {
        if (w.Left != left)
        {
            w.Left = left;
            _dirty = true;
        }
    }

    private void SetText(Label label, string? text)
    {
        if (!string.Equals(label.Text, text, StringComparison.Ordinal))
        {
            label.Text = text;
            _dirty = true;
        }
    }

    private void SetLook(Label label, SpriteFontBase font, Color color)
    {
        if (!ReferenceEquals(label.Font, font))
        {
            label.Font = font;
            _dirty = true;
        }
        if (label.TextColor != color)
        {
            label.TextColor = color;
            _dirty = true;
        }
    }

    private void SetOpacity(Widget w, float opacity)
    {
        if (w.Opacity != opacity)
        {
            w.Opacity = opacity;
            _dirty = true;
        }
    }

    private readonly Dictionary<string, TextureRegion> _regions = new();

    private TextureRegion Region(string sprite)
    {
        if (!_regions.TryGetValue(sprite, out var region))
        {
            region = new TextureRegion(_textures.Get(sprite));
            _regions[sprite] = region;
        }
        return region;
    }

    // Premultiplied colours: a faint white wash on hover and press.
    private static readonly SolidBrush HoverWash = new(new Color(14, 14, 14, 14));
    private static readonly SolidBrush PressWash = new(new Color(28, 28, 28, 28));

    private void Sync(UiElement e, Widget w)
    {
        var r = ToPixels(e.Rect);
        Place(w, r);
        switch (e)
        {
            case UiButton b:
            {
                var button = (Button)w;
                var content = (Panel)button.Content;
                var icon = (MyraImage)content.Widgets[0];
                var label = (Label)content.Widgets[1];
                bool hasIcon = b.Icon != null;
                if (icon.Visible != hasIcon)
                {
                    icon.Visible = hasIcon;
                    _dirty = true;
                }
                if (b.Icon != null)
                {
                    int size = (int)(r.Height * 0.62f);
                    SetSize(icon, size, size);
                    bool alone = string.IsNullOrEmpty(b.Label);
                    var align = alone ? HorizontalAlignment.Center : HorizontalAlignment.Left;
                    if (icon.HorizontalAlignment != align)
                    {
                        icon.HorizontalAlignment = align;
                        _dirty = true;
                    }
                    SetLeft(icon, alone ? 0 : (int)(r.Height * 0.18f));
                    if (icon.Tag as string != b.Icon)
                    {
                        icon.Tag = b.Icon;
                        icon.Renderable = Region(b.Icon);
                        _dirty = true;
                    }
                    SetLeft(label, alone ? 0 : size / 2);
                }
                SetText(label, b.Label);
                SetLook(label, Font(b.FontSize), ToColor(b.LabelColor));
                var baseColor = b.Interactable ? b.Color : new Rgba(b.Color.R * 0.45f + 0.2f, b.Color.G * 0.45f + 0.2f, b.Color.B * 0.45f + 0.2f, b.Color.A);
                int shift = SliceShift(r);
                var look = b.Interactable ? Look(b) : 0;
                if (button.Tag is not ValueTuple<Rgba, int, int> tag || tag != (baseColor, shift, look))
                {
                    button.Tag = (baseColor, shift, look);
                    var shade = look switch { 1 => Lighter(baseColor), 2 => Darker(baseColor), _ => baseColor };
                    button.Background = Brush(b.Sprite, shade, shift);
                    _dirty = true;
                }
                break;
            }
            case UiToggle t:
            {
                var button = (Button)w;
                var row = (Panel)button.Content;
                var label = (Label)row.Widgets[0];
                var knob = (MyraImage)row.Widgets[1];
                SetText(label, t.Label);
                SetLook(label, Font(t.FontSize), Color.White);
                var knobLook = Region(t.IsOn ? "toggle_on" : "toggle_off");
                if (!ReferenceEquals(knob.Renderable, knobLook))
                {
                    knob.Renderable = knobLook;
                    _dirty = true;
                }
                int knobHeight = (int)(r.Height * 0.7f);
                SetSize(knob, knobHeight * 2, knobHeight);
                int look = t.Interactable ? Look(t) : 0;
                var wash = look switch { 1 => HoverWash, 2 => PressWash, _ => null };
                if (!ReferenceEquals(button.Background, wash))
                {
                    button.Background = wash;
                    _dirty = true;
                }
                SetOpacity(button, t.Interactable ? 1f : 0.5f);
                break;
            }
            case UiSlider s:
            {
                var holder = (Panel)w;
                int knob = Math.Max(8, (int)(r.Height * UiSlider.KnobShare));
                int track = Math.Max(4, r.Height / 4);
                int usable = Math.Max(1, r.Width - knob);
                float t = s.Max > s.Min ? (s.Value - s.Min) / (s.Max - s.Min) : 0f;
                var bg = (MyraImage)holder.Widgets[0];
                var fill = (MyraImage)holder.Widgets[1];
                var handle = (MyraImage)holder.Widgets[2];
                SetLeft(bg, knob / 2);
                SetSize(bg, r.Width - knob, track);
                SetLeft(fill, knob / 2);
                SetSize(fill, Math.Max(1, (int)(usable * t)), track);
                SetLeft(handle, (int)(usable * t));
                SetSize(handle, knob, knob);
                SetOpacity(holder, s.Interactable ? 1f : 0.5f);
                break;
            }
            case UiInputField f:
            {
                var box = (TextBox)w;
                var font = Font(f.FontSize);
                if (!ReferenceEquals(box.Font, font))
                {
                    box.Font = font;
                    _dirty = true;
                }
                if (box.TextColor != Color.White)
                {
                    box.TextColor = Color.White;
                    _dirty = true;
                }
                var placeholder = (PassThroughTextBox)box;
                if (!string.Equals(placeholder.Placeholder, f.Placeholder, StringComparison.Ordinal) || placeholder.PlaceholderColor != PlaceholderColor)
                {
                    placeholder.Placeholder = f.Placeholder;
                    placeholder.PlaceholderColor = PlaceholderColor;
                    _dirty = true;
                }
                if (!box.IsKeyboardFocused && box.Text != f.Text)
                {
                    box.Text = f.Text;
                    _dirty = true;
                }
                if (box.Enabled != f.Interactable)
                {
                    box.Enabled = f.Interactable;
                    _dirty = true;
                }
                break;
            }
            case UiText t:
            {
                // Drawn by the host: a changed text or colour needs no layout of the tree.
                var text = (HudText)w;
                var font = Font(t.FontSize);
                var color = ToColor(t.Color);
                var align = t.Align switch
                {
                    TextAlign.Left => TextHorizontalAlignment.Left,
                    TextAlign.Right => TextHorizontalAlignment.Right,
                    _ => TextHorizontalAlignment.Center,
                };
                if (!string.Equals(text.Text, t.Text, StringComparison.Ordinal) || !ReferenceEquals(text.Font, font) || text.Color != color || text.Align != align || text.Bold != t.Bold)
                {
                    text.Text = t.Text;
                    text.Font = font;
                    text.Color = color;
                    text.Align = align;
                    text.Bold = t.Bold;
                    _dirty = true;
                }
                break;
            }
            case UiImage img:
            {
                var image = (MyraImage)w;
                var key = (img.Sprite, img.Color, SliceShift(r));
                if (image.Tag is not ValueTuple<string, Rgba, int> old || old != key)
                {
                    image.Tag = key;
                    image.Renderable = Brush(img.Sprite, img.Color, key.Item3);
                    _dirty = true;
                }
                break;
            }
        }
    }

    private static Rgba Lighter(Rgba c) => new(MathF.Min(1f, c.R * 1.12f + 0.05f), MathF.Min(1f, c.G * 1.12f + 0.05f), MathF.Min(1f, c.B * 1.12f + 0.05f), c.A);

    private static Rgba Darker(Rgba c) => new(c.R * 0.8f, c.G * 0.8f, c.B * 0.8f, c.A);

    /// <summary>0 plain, 1 under the pointer, 2 held down (pressed on it and still over it).</summary>
    private int Look(UiElement e) =>
        ReferenceEquals(_held, e) ? (ReferenceEquals(_hovered, e) ? 2 : 0) : _held == null && ReferenceEquals(_hovered, e) ? 1 : 0;

    // Myra's containers walk their children through an IEnumerable, a boxed enumerator per container and frame
    // (40 B each) unless the JIT happens to have removed it; ours walk them by index. Children keep their order
    // (no Z index is ever set here).
    private static void RenderChildren(ObservableCollection<Widget> children, RenderContext context)
    {
        for (int i = 0; i < children.Count; i++)
            children[i].Render(context);
    }

    /// <summary>Buttons and toggles are drawn by Myra but clicked through the model.</summary>
    private sealed class PassThroughButton : Button
    {
        public override Widget? HitTest(Point p) => null;

        public override bool InputFallsThrough(Point p) => true;

        protected override void ProcessInput(InputContext inputContext) { }

        public override void InternalRender(RenderContext context) => RenderChildren(Children, context);
    }

    private static readonly Color PlaceholderColor = new(120, 128, 160, 255);

    /// <summary>The text box edits while the model focuses it; the press that focuses it comes from the model. While
    /// empty it shows the field's placeholder in grey, drawn here (Myra's hint text is not drawn in this set-up).</summary>
    private sealed class PassThroughTextBox : TextBox
    {
        public UiInputField? Field;
        public string Placeholder = "";
        public Color PlaceholderColor;

        public override Widget? HitTest(Point p) => null;

        public override bool InputFallsThrough(Point p) => true;

        public override void InternalRender(RenderContext context)
        {
            base.InternalRender(context);
            if (!string.IsNullOrEmpty(Text) || string.IsNullOrEmpty(Placeholder) || Font == null)
                return;
            var bounds = ActualBounds;
            float y = bounds.Y + (bounds.Height - Font.LineHeight) * 0.5f;
            context.DrawString(Font, Placeholder, new Vector2(bounds.X, MathF.Round(y)), PlaceholderColor, Vector2.One, 0f);
        }
    }

    /// <summary>A panel that renders, arranges and measures its children by index.</summary>
    private class IndexedPanel : Panel
    {
        public override void InternalRender(RenderContext context) => RenderChildren(Children, context);

        protected override void InternalArrange()
        {
            for (int i = 0; i < Children.Count; i++)
                if (Children[i].Visible)
                    Children[i].Arrange(ActualBounds);
        }

        protected override Point InternalMeasure(Point availableSize)
        {
            var size = Point.Zero;
            for (int i = 0; i < Children.Count; i++)
            {
                if (!Children[i].Visible)
                    continue;
                var child = Children[i].Measure(availableSize);
                size = new Point(Math.Max(size.X, child.X), Math.Max(size.Y, child.Y));
            }
            return size;
        }
    }

    /// <summary>Texts, sliders and button contents never take Myra's clicks.</summary>
    private sealed class PassThroughPanel : IndexedPanel
    {
        public override Widget? HitTest(Point p) => null;

        public override bool InputFallsThrough(Point p) => true;

        protected override void ProcessInput(InputContext inputContext) { }
    }

    /// <summary>Plain pictures (icons, bars, badges, panels) never take clicks either.</summary>
    private sealed class PassThroughImage : MyraImage
    {
        public override Widget? HitTest(Point p) => null;

        public override bool InputFallsThrough(Point p) => true;

        protected override void ProcessInput(InputContext inputContext) { }
    }

    public void Dispose()
    {
        _picture?.Dispose();
        _desktop.Dispose();
    }
}
