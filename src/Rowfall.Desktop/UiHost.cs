using FontStashSharp;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Microsoft.Xna.Framework.Input;
using Myra.Graphics2D.UI;
using Rowfall.Platform;

namespace Rowfall.Desktop;

/// <summary>
/// Shows the engine's UI model with Myra: one view per shown control (<see cref="UiView"/>, a class per kind), its
/// widget placed absolutely from the control's anchored rectangle. Presses never go through Myra: the window feeds
/// them to the model's hit test (<see cref="UiList.Press"/>), so what a test presses is what a player presses; every
/// widget here lets the mouse through, and hover and press looks follow the model. Typing goes to the text box the
/// model has focused. Myra's <c>Stylesheet.Current</c> must be set (<see cref="UiSkin.PlainStylesheet"/>) before
/// the host is made.
/// </summary>
public sealed class UiHost : IDisposable
{
    private Myra.Graphics2D.UI.Desktop? _desktop;
    private readonly HostRoot _root;
    private readonly UiSkin _skin;
    private readonly WidgetWriter _writer = new();
    private readonly Dictionary<UiElement, UiView> _views = new();
    private readonly List<UiElement> _order = new();
    private readonly List<UiElement> _stale = new();
    // Every element of the UI in drawing order, their widgets, and those of the shown ones.
    private readonly List<UiElement> _all = new();
    private readonly HashSet<UiElement> _alive = new(ReferenceEqualityComparer.Instance);
    private readonly List<Widget> _allWidgets = new();
    private readonly HashSet<Widget> _shown = new(ReferenceEqualityComparer.Instance);
    private int _version = -1;
    private Rectangle _field;
    private RenderTarget2D? _picture;
    private bool _typing;
    private Widget? _keyboardFocus;
    private Rectangle? _ring;
    private Rectangle? _thumb;
    private float _ringScale = 1f;
    private readonly Texture2D? _white;

    public UiHost(UiPictures pictures, FontSystem fonts)
    {
        _skin = new UiSkin(pictures, fonts);
        _root = new();
        _white = (pictures as TexturePictures)?.WhiteRegion.Texture;
    }

    /// <summary>Myra's desktop, which draws the tree and passes keys to the focused box. It needs the window's
    /// graphics device, so it is made at the first frame drawn; until then (and in tests) the host keeps the
    /// keyboard focus itself.</summary>
    private Myra.Graphics2D.UI.Desktop Desktop()
    {
        if (_desktop != null)
            return _desktop;
        _desktop = new Myra.Graphics2D.UI.Desktop
        {
            Root = _root,
            // Characters come from the window's text input (keyboard layouts, dead keys); Myra then stops making its
            // own from key presses, which would type every letter twice.
            HasExternalTextInput = true,
            FocusedKeyboardWidget = _keyboardFocus,
            // Keys come from the window's key events (OnKeyDown), not from a look at the keyboard once a frame.
            KeyDownHandler = null,
        };
        return _desktop;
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
        if (KeyboardFocus is PassThroughTextBox focused &&
            !focused.Field.Accepts(focused.Text?.Length ?? 0, Math.Abs(focused.SelectEnd - focused.SelectStart)))
            return;
        if (_desktop != null)
            _desktop.OnChar(c);
        else
            KeyboardFocus?.OnChar(c);
    }

    /// <summary>A key went down (the window's event, repeated by the system while held): the focused text box edits
    /// at once, so a tap shorter than a frame still moves the caret, selects or deletes.</summary>
    public void OnKeyDown(Keys key)
    {
        if (_desktop == null || KeyboardFocus is not PassThroughTextBox || (uint)key >= (uint)_desktop.DownKeys.Length)
            return;
        // Held modifiers are read from here (Ctrl+A, Shift+End) before the frame looks at the keyboard again.
        _desktop.DownKeys[(int)key] = true;
        _desktop.OnKeyDown(key);
    }

    /// <summary>A key was let go (the window's event).</summary>
    public void OnKeyUp(Keys key)
    {
        if (_desktop != null && (uint)key < (uint)_desktop.DownKeys.Length)
            _desktop.DownKeys[(int)key] = false;
    }

    /// <summary>A widget changed since the UI's picture was last drawn.</summary>
    public bool Dirty => _writer.Dirty;

    /// <summary>The last <see cref="Update"/> drew the UI anew (or a text box is typed in, drawn every frame): the
    /// screen changes.</summary>
    public bool Redrawn { get; private set; }

    /// <summary>The picture now shows the widgets as they are.</summary>
    internal void Drawn() => _writer.Dirty = false;

    /// <summary>The view showing a control, while it is shown (tests read its widgets).</summary>
    internal UiView? ViewOf(UiElement element) =>
        _views.TryGetValue(element, out var view) && !_root.IsHidden(view.Widget) ? view : null;

    /// <summary>The drawn widgets in drawing order (a copy).</summary>
    internal IReadOnlyList<Widget> Widgets => _root.Shown();

    /// <summary>The widget Myra sends typed keys to.</summary>
    internal Widget? KeyboardFocus => _desktop != null ? _desktop.FocusedKeyboardWidget : _keyboardFocus;

    /// <summary>
    /// Brings the widgets up to the model: the shown controls in the model's drawing order, each synced by its view,
    /// and the model's focused text input given Myra's keyboard focus. Needs no GPU.
    /// </summary>
    public void Sync(Engine engine, Rectangle field, Vector2 pointerWindow)
    {
        _writer.Hovered = engine.Ui.HitTest(ToCanvas(pointerWindow, field));
        _writer.Held = engine.Ui.Pressed;
        if (field != _field)
        {
            _field = field;
            _version = -1;
            _writer.Dirty = true;
        }
        _skin.FontScale = MathF.Min(field.Width / UiElement.CanvasWidth, field.Height / UiElement.CanvasHeight);
        _skin.HighContrast = engine.Display.HighContrast;
        _skin.TextGrow = engine.Display.UiScale / 100f;
        if (engine.Ui.Version != _version)
            Rebuild(engine);
        foreach (var e in _order)
            _views[e].Sync(_writer, _skin, e is UiImage ? Visible(ToPixels(e.Rect)) : ToPixels(e.Rect));
        // The model's focus wins every frame: Myra drops its keyboard focus on a mouse press it sees nowhere.
        Widget? focusedBox = engine.Ui.Focused is { IsShown: true } focused && _views.TryGetValue(focused, out var box) ? box.Widget : null;
        if (!ReferenceEquals(KeyboardFocus, focusedBox))
        {
            _keyboardFocus = focusedBox;
            // A field taken up shows its caret after what it holds, ready to add to it or take back from it.
            if (focusedBox is PassThroughTextBox typed)
                typed.CursorPosition = typed.Text?.Length ?? 0;
            if (_desktop != null)
                _desktop.FocusedKeyboardWidget = focusedBox;
            _writer.Dirty = true;
        }
        var focus = engine.Ui.Focus;
        _thumb = ScrollThumb.For(engine.Ui, field, _skin.FontScale);
        _ringScale = _skin.FontScale;
        _ring = focus.Visible && focus.Current is { IsShown: true } current
            ? FocusRing.Around(ToPixels(current.Rect), _ringScale) : null;
        // A focused text box takes keys through Myra's input pass and blinks its caret: drawn every frame then.
        _typing = focusedBox != null;
    }

    /// <summary>
    /// Brings the widgets up to the model (<see cref="Sync"/>) and, when anything changed, draws them into the UI's
    /// picture. Call it first in a frame's drawing, before anything is drawn to the screen (switching render targets
    /// clears it); <see cref="Draw"/> then lays the picture over the frame. An unchanged screen costs one textured quad.
    /// </summary>
    public void Update(Engine engine, Rectangle field, Vector2 pointerWindow)
    {
        var desktop = Desktop();
        Redrawn = false;
        Sync(engine, field, pointerWindow);
        if (_typing)
        {
            Redrawn = true;
            return;
        }
        var device = Myra.MyraEnvironment.Game.GraphicsDevice;
        var pp = device.PresentationParameters;
        if (_picture == null || _picture.Width != pp.BackBufferWidth || _picture.Height != pp.BackBufferHeight)
        {
            _picture?.Dispose();
            _picture = new RenderTarget2D(device, pp.BackBufferWidth, pp.BackBufferHeight, false, SurfaceFormat.Color, DepthFormat.None, 0, RenderTargetUsage.PreserveContents);
            _writer.Dirty = true;
        }
        if (!_writer.Dirty)
            return;
        Redrawn = true;
        Drawn();
        device.SetRenderTarget(_picture);
        device.Clear(Color.Transparent);
        desktop.Render();
        device.SetRenderTarget(null);
    }

    /// <summary>The focus ring's outer rectangle in window pixels while the focus is shown.</summary>
    internal Rectangle? FocusRingRect => _ring;

    /// <summary>The scroll bar's rectangle in window pixels while the screen on top scrolls.</summary>
    internal Rectangle? ScrollThumbRect => _thumb;

    /// <summary>Lays the UI over the frame: its picture, or Myra itself while a text box is being typed in; then the
    /// scroll bar of a screen taller than the window and the focus ring.</summary>
    public void Draw(SpriteBatch batch)
    {
        if (_typing || _picture == null)
            Desktop().Render();
        batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.PointClamp, null, RasterizerState.CullNone);
        // Only the field's part: content of a grown screen scrolled past the field's edges stays off the bars.
        if (!(_typing || _picture == null))
        {
            var shown = Rectangle.Intersect(_field, _picture.Bounds);
            batch.Draw(_picture, new Vector2(shown.X, shown.Y), shown, Color.White);
        }
        if (_thumb is { } thumb && _white != null)
            batch.Draw(_white, thumb, ScrollThumb.Look);
        if (_ring is { } ring && _white != null)
            FocusRing.Draw(batch, _white, ring, _ringScale);
        batch.End();
    }

    private void Rebuild(Engine engine)
    {
        _version = engine.Ui.Version;
        _writer.Dirty = true;
        // Every element has its view from the first time it is enabled, shown or hidden since (see HostRoot):
        // showing one again in play makes nothing. A view goes with its element.
        _all.Clear();
        _alive.Clear();
        var elements = engine.Ui.Known;
        for (int i = 0; i < elements.Count; i++)
        {
            var e = elements[i];
            if (e.GameObject.IsDestroying)
                continue;
            _all.Add(e);
            _alive.Add(e);
        }
        _all.Sort(UiList.DrawOrderComparison);
        _stale.Clear();
        foreach (var e in _views.Keys)
            if (!_alive.Contains(e))
                _stale.Add(e);
        foreach (var e in _stale)
            _views.Remove(e);

        _order.Clear();
        _order.AddRange(engine.Ui.DrawOrder);
        _allWidgets.Clear();
        foreach (var e in _all)
        {
            if (!_views.TryGetValue(e, out var view))
            {
                view = UiView.For(e, _skin);
                _views[e] = view;
            }
            _allWidgets.Add(view.Widget);
        }
        _shown.Clear();
        foreach (var e in _order)
            _shown.Add(_views[e].Widget);
        _root.Show(_allWidgets, _shown);
    }

    /// <summary>A picture or panel cut to the field with a margin (wider than a corner): Myra leaves out a widget
    /// placed above the window's top, so a grown screen's card scrolled up would vanish.</summary>
    private Rectangle Visible(Rectangle r)
    {
        var room = _field;
        room.Inflate(UiSkin.Corner * 2, UiSkin.Corner * 2);
        var cut = Rectangle.Intersect(r, room);
        return cut.Width > 0 && cut.Height > 0 ? cut : r;
    }

    private Rectangle ToPixels((float X, float Y, float W, float H) r)
    {
        float sx = _field.Width / UiElement.CanvasWidth;
        float sy = _field.Height / UiElement.CanvasHeight;
        int left = _field.X + (int)MathF.Round(r.X * sx);
        int top = _field.Y + (int)MathF.Round((UiElement.CanvasHeight - (r.Y + r.H)) * sy);
        return new Rectangle(left, top, Math.Max(0, (int)MathF.Round(r.W * sx)), Math.Max(0, (int)MathF.Round(r.H * sy)));
    }

    public void Dispose()
    {
        _picture?.Dispose();
        _desktop?.Dispose();
    }
}
