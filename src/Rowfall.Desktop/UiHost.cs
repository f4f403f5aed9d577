using FontStashSharp;
using FontStashSharp.RichText;
using Microsoft.Xna.Framework;
using Myra.Graphics2D;
using Myra.Graphics2D.Brushes;
using Myra.Graphics2D.TextureAtlases;
using Myra.Graphics2D.UI;
using Rowfall.Platform;
using MyraImage = Myra.Graphics2D.UI.Image;

namespace Rowfall.Desktop;

/// <summary>
/// Shows the engine's UI model with Myra: one widget per shown control, placed absolutely from the control's
/// anchored rectangle, and sends clicks, slider drags and typing back into the model.
/// </summary>
public sealed class UiHost
{
    private const int Corner = 24;

    private readonly Myra.Graphics2D.UI.Desktop _desktop = new();
    private readonly Panel _root = new();
    private readonly TextureCache _textures;
    private readonly FontSystem _fonts;
    private readonly Dictionary<UiElement, Widget> _widgets = new();
    private readonly List<UiElement> _order = new();
    private readonly List<UiElement> _stale = new();
    private int _version = -1;
    private Rectangle _field;
    private float _fontScale = 1f;

    public UiHost(TextureCache textures, FontSystem fonts)
    {
        _textures = textures;
        _fonts = fonts;
        _desktop.Root = _root;
        // Characters come from the window's text input (keyboard layouts, dead keys); Myra then stops making its
        // own from key presses, which would type every letter twice.
        _desktop.HasExternalTextInput = true;
    }

    /// <summary>True when a window point (y down) lies on a shown control the player can operate, or on a panel
    /// that blocks the field.</summary>
    public bool Covers(Engine engine, Vector2 windowPoint)
    {
        foreach (var e in engine.Ui.Elements)
        {
            if (!e.IsShown || e is not (UiSelectable or UiPanel { BlocksField: true }))
                continue;
            if (e is UiSelectable { Interactable: false } && e is not UiInputField)
                continue;
            var r = ToPixels(e.Rect);
            if (r.Contains(windowPoint))
                return true;
        }
        return false;
    }

    /// <summary>A typed character for the focused text input (editing keys come from the keyboard state).</summary>
    public void OnChar(char c)
    {
        if (!char.IsControl(c))
            _desktop.OnChar(c);
    }

    public void Draw(Engine engine, Rectangle field)
    {
        if (field != _field)
        {
            _field = field;
            _version = -1;
        }
        _fontScale = MathF.Min(field.Width / UiElement.CanvasWidth, field.Height / UiElement.CanvasHeight);
        if (engine.Ui.Version != _version)
            Rebuild(engine);
        foreach (var e in _order)
            Sync(e, _widgets[e]);
        _desktop.Render();
    }

    private void Rebuild(Engine engine)
    {
        _version = engine.Ui.Version;
        _stale.Clear();
        foreach (var e in _widgets.Keys)
            if (!e.IsShown)
                _stale.Add(e);
        foreach (var e in _stale)
            _widgets.Remove(e);

        _order.Clear();
        foreach (var e in engine.Ui.Elements)
            if (e.IsShown)
                _order.Add(e);
        _order.Sort(static (a, b) =>
        {
            int sa = EffectiveOrder(a), sb = EffectiveOrder(b);
            if (sa != sb)
                return sa.CompareTo(sb);
            return TreeKey(a).CompareTo(TreeKey(b));
        });

        _root.Widgets.Clear();
        foreach (var e in _order)
        {
            if (!_widgets.TryGetValue(e, out var w))
            {
                w = Create(e);
                _widgets[e] = w;
            }
            _root.Widgets.Add(w);
        }
    }

    private static int EffectiveOrder(UiElement e)
    {
        int order = e.SortingOrder;
        for (var p = e.ParentElement; p != null; p = p.ParentElement)
            order = Math.Max(order, p.SortingOrder);
        return order;
    }

    /// <summary>Scene data creates parents before children, so creation order draws children on top.</summary>
    private static long TreeKey(UiElement e) => e.CreationOrder;

    private Rectangle ToPixels((float X, float Y, float W, float H) r)
    {
        float sx = _field.Width / UiElement.CanvasWidth;
        float sy = _field.Height / UiElement.CanvasHeight;
        int left = _field.X + (int)MathF.Round(r.X * sx);
        int top = _field.Y + (int)MathF.Round((UiElement.CanvasHeight - (r.Y + r.H)) * sy);
        return new Rectangle(left, top, Math.Max(0, (int)MathF.Round(r.W * sx)), Math.Max(0, (int)MathF.Round(r.H * sy)));
    }

    private static Color ToColor(Rgba c) => new(c.R * c.A, c.G * c.A, c.B * c.A, c.A);

    private SpriteFontBase Font(float size) => _fonts.GetFont(Math.Clamp(MathF.Round(size * _fontScale), 8f, 160f));

    /// <summary>Nine-slice scale for a rectangle: corners shrink (1, 1/2, 1/4) so they never overlap.</summary>
    private static int SliceShift(Rectangle r)
    {
        int smallest = Math.Min(r.Width, r.Height);
        return smallest >= Corner * 2 + 4 ? 0 : smallest >= Corner + 4 ? 1 : 2;
    }

    private IBrush Brush(string sprite, Rgba color, int shift = 0)
    {
        var tint = ToColor(color);
        bool sliced = sprite is "button" or "panel";
        var texture = sliced && shift > 0 ? _textures.GetScaledTinted(sprite, tint, shift) : _textures.GetTinted(sprite, tint);
        int corner = Corner >> shift;
        if (sliced && texture.Width > corner * 2)
            return new NinePatchRegion(texture, new Rectangle(0, 0, texture.Width, texture.Height), new Thickness(corner));
        return new TextureRegion(texture);
    }

    private Widget Create(UiElement e)
    {
        switch (e)
        {
            case UiButton b:
            {
                var content = new Panel();
                content.Widgets.Add(new MyraImage { ResizeMode = ImageResizeMode.Stretch, VerticalAlignment = VerticalAlignment.Center, Visible = false });
                content.Widgets.Add(new Label { HorizontalAlignment = HorizontalAlignment.Center, VerticalAlignment = VerticalAlignment.Center, Wrap = true, TextAlign = TextHorizontalAlignment.Center });
                var button = new Button { Content = content };
                button.Click += (_, _) => b.Click();
                return button;
            }
            case UiToggle t:
            {
                var button = new Button();
                var row = new Panel();
                row.Widgets.Add(new Label { HorizontalAlignment = HorizontalAlignment.Left, VerticalAlignment = VerticalAlignment.Center });
                row.Widgets.Add(new MyraImage { HorizontalAlignment = HorizontalAlignment.Right, VerticalAlignment = VerticalAlignment.Center, ResizeMode = ImageResizeMode.Stretch });
                button.Content = row;
                button.Click += (_, _) => t.Toggle();
                return button;
            }
            case UiSlider:
            {
                // Track, fill and knob drawn from our sprites; dragging is polled in Sync.
                var holder = new SliderWidget { Background = new SolidBrush(Color.Transparent) };
                holder.Widgets.Add(new MyraImage { Renderable = new TextureRegion(_textures.GetTinted("slider_track", new Color(90, 98, 130))), ResizeMode = ImageResizeMode.Stretch, VerticalAlignment = VerticalAlignment.Center });
                holder.Widgets.Add(new MyraImage { Renderable = new TextureRegion(_textures.GetTinted("slider_track", new Color(90, 200, 255))), ResizeMode = ImageResizeMode.Stretch, VerticalAlignment = VerticalAlignment.Center });
                holder.Widgets.Add(new MyraImage { Renderable = new TextureRegion(_textures.Get("slider_knob")), ResizeMode = ImageResizeMode.Stretch, VerticalAlignment = VerticalAlignment.Center });
                holder.TouchDown += (_, _) => holder.Dragging = true;
                return holder;
            }
            case UiInputField f:
            {
                var box = new TextBox { Text = f.Text, Background = Brush("button", new Rgba(0.2f, 0.23f, 0.38f)), FocusedBackground = Brush("button", new Rgba(0.26f, 0.3f, 0.5f)), Padding = new Thickness(16, 8), TextVerticalAlignment = VerticalAlignment.Center };
                box.TextChangedByUser += (_, _) =>
                {
                    f.Text = box.Text ?? "";
                    if (box.Text != f.Text)
                        box.Text = f.Text;
                };
                return box;
            }
            case UiText:
            {
                var holder = new PassThroughPanel();
                holder.Widgets.Add(new Label { Wrap = true, VerticalAlignment = VerticalAlignment.Center });
                return holder;
            }
            case UiPanel:
                // Panels take the clicks that land on them, so nothing behind an open dialog reacts.
                return new MyraImage { ResizeMode = ImageResizeMode.Stretch };
            default:
                return new PassThroughImage { ResizeMode = ImageResizeMode.Stretch };
        }
    }

    private void Sync(UiElement e, Widget w)
    {
        var r = ToPixels(e.Rect);
        w.Left = r.X;
        w.Top = r.Y;
        w.Width = r.Width;
        w.Height = r.Height;
        switch (e)
        {
            case UiButton b:
            {
                var button = (Button)w;
                var content = (Panel)button.Content;
                var icon = (MyraImage)content.Widgets[0];
                var label = (Label)content.Widgets[1];
                icon.Visible = b.Icon != null;
                if (b.Icon != null)
                {
                    int size = (int)(r.Height * 0.62f);
                    icon.Width = icon.Height = size;
                    bool alone = string.IsNullOrEmpty(b.Label);
                    icon.HorizontalAlignment = alone ? HorizontalAlignment.Center : HorizontalAlignment.Left;
                    icon.Left = alone ? 0 : (int)(r.Height * 0.18f);
                    if (icon.Tag as string != b.Icon)
                    {
                        icon.Tag = b.Icon;
                        icon.Renderable = new TextureRegion(_textures.Get(b.Icon));
                    }
                    label.Left = alone ? 0 : size / 2;
                }
                label.Text = b.Label;
                label.Font = Font(b.FontSize);
                label.TextColor = ToColor(b.LabelColor);
                var baseColor = b.Interactable ? b.Color : new Rgba(b.Color.R * 0.45f + 0.2f, b.Color.G * 0.45f + 0.2f, b.Color.B * 0.45f + 0.2f, b.Color.A);
                int shift = SliceShift(r);
                if (button.Tag is not ValueTuple<Rgba, int> tag || tag != (baseColor, shift))
                {
                    button.Tag = (baseColor, shift);
                    button.Background = Brush(b.Sprite, baseColor, shift);
                    button.OverBackground = Brush(b.Sprite, Lighter(baseColor), shift);
                    button.PressedBackground = Brush(b.Sprite, Darker(baseColor), shift);
                    button.DisabledBackground = Brush(b.Sprite, baseColor, shift);
                }
                button.Enabled = b.Interactable;
                break;
            }
            case UiToggle t:
            {
                var button = (Button)w;
                var row = (Panel)button.Content;
                var label = (Label)row.Widgets[0];
                var knob = (MyraImage)row.Widgets[1];
                label.Text = t.Label;
                label.Font = Font(t.FontSize);
                label.TextColor = Color.White;
                knob.Renderable = new TextureRegion(_textures.Get(t.IsOn ? "toggle_on" : "toggle_off"));
                knob.Height = (int)(r.Height * 0.7f);
                knob.Width = knob.Height * 2;
                button.Background = null;
                // Premultiplied colours: a faint white wash on hover and press.
                button.OverBackground = new SolidBrush(new Color(14, 14, 14, 14));
                button.PressedBackground = new SolidBrush(new Color(28, 28, 28, 28));
                button.Enabled = t.Interactable;
                break;
            }
            case UiSlider s:
            {
                var holder = (SliderWidget)w;
                int knob = Math.Max(8, (int)(r.Height * 0.9f));
                int track = Math.Max(4, r.Height / 4);
                int usable = Math.Max(1, r.Width - knob);
                if (holder.Dragging)
                {
                    if (_desktop.IsTouchDown && s.CanOperate && _desktop.TouchPosition is Point p)
                        s.Value = s.Min + (s.Max - s.Min) * Math.Clamp((p.X - r.X - knob * 0.5f) / usable, 0f, 1f);
                    else
                        holder.Dragging = false;
                }
                float t = s.Max > s.Min ? (s.Value - s.Min) / (s.Max - s.Min) : 0f;
                var bg = (MyraImage)holder.Widgets[0];
                var fill = (MyraImage)holder.Widgets[1];
                var handle = (MyraImage)holder.Widgets[2];
                bg.Left = knob / 2; bg.Width = r.Width - knob; bg.Height = track;
                fill.Left = knob / 2; fill.Width = Math.Max(1, (int)(usable * t)); fill.Height = track;
                handle.Left = (int)(usable * t); handle.Width = knob; handle.Height = knob;
                holder.Opacity = s.Interactable ? 1f : 0.5f;
                break;
            }
            case UiInputField f:
            {
                var box = (TextBox)w;
                box.Font = Font(f.FontSize);
                box.TextColor = Color.White;
                box.HintText = f.Placeholder;
                box.HintTextEnabled = f.Text.Length == 0;
                if (!box.IsKeyboardFocused && box.Text != f.Text)
                    box.Text = f.Text;
                box.Enabled = f.Interactable;
                break;
            }
            case UiText t:
            {
                var label = (Label)((Panel)w).Widgets[0];
                label.Text = t.Text;
                label.Font = Font(t.FontSize);
                label.TextColor = ToColor(t.Color);
                label.Width = r.Width;
                label.TextAlign = t.Align switch
                {
                    TextAlign.Left => TextHorizontalAlignment.Left,
                    TextAlign.Right => TextHorizontalAlignment.Right,
                    _ => TextHorizontalAlignment.Center,
                };
                break;
            }
            case UiImage img:
            {
                var image = (MyraImage)w;
                var key = (img.Sprite, img.Color, SliceShift(r));
                if (image.Tag is not ValueTuple<string, Rgba, int> old || old != key)
                {
                    image.Tag = key;
                    image.Renderable = (IImage)Brush(img.Sprite, img.Color, key.Item3);
                }
                break;
            }
        }
    }

    private static Rgba Lighter(Rgba c) => new(MathF.Min(1f, c.R * 1.12f + 0.05f), MathF.Min(1f, c.G * 1.12f + 0.05f), MathF.Min(1f, c.B * 1.12f + 0.05f), c.A);

    private static Rgba Darker(Rgba c) => new(c.R * 0.8f, c.G * 0.8f, c.B * 0.8f, c.A);

    private sealed class SliderWidget : Panel
    {
        public bool Dragging;
    }

    /// <summary>Texts never take clicks: a label over a button leaves the press to the button.</summary>
    private sealed class PassThroughPanel : Panel
    {
        public override Widget? HitTest(Point p) => null;

        public override bool InputFallsThrough(Point p) => true;

        protected override void ProcessInput(InputContext inputContext) { }
    }

    /// <summary>Plain pictures (icons, bars, badges) never take clicks either.</summary>
    private sealed class PassThroughImage : MyraImage
    {
        public override Widget? HitTest(Point p) => null;

        public override bool InputFallsThrough(Point p) => true;

        protected override void ProcessInput(InputContext inputContext) { }
    }
}
