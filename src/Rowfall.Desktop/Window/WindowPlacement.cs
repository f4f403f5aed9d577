using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Rowfall.Platform;

namespace Rowfall.Desktop;

/// <summary>
/// Where the window is and how big: the field's letterbox in it, the remembered size, place and mode (restored at
/// start, written down once a second when they changed and at the end), borderless fullscreen, and the back buffer
/// following the window's size. A screenshot run keeps its size and remembers nothing.
/// </summary>
public sealed class WindowPlacement
{
    /// <summary>The field's portrait aspect; wider windows get bars at the sides, narrower ones above and below.</summary>
    public const float FieldAspect = 9f / 16f;

    /// <summary>The screen the engine sees, whatever the window's size: the world never changes with the window.</summary>
    public const int FieldWidth = 540;
    public const int FieldHeight = 960;

    private readonly Game _game;
    private readonly GraphicsDeviceManager _graphics;
    private readonly LaunchOptions _options;
    private Engine? _engine;
    private bool _fullscreen;
    private Rectangle _windowed;
    private double _rememberClock;

    public WindowPlacement(Game game, GraphicsDeviceManager graphics, LaunchOptions options)
    {
        _game = game;
        _graphics = graphics;
        _options = options;
        Field = FitField(options.WindowWidth, options.WindowHeight);
    }

    /// <summary>The field's rectangle in the window, in window pixels.</summary>
    public Rectangle Field { get; private set; }

    private GameWindow Window => _game.Window;

    /// <summary>The largest 9:16 rectangle in the window, centred. The engine keeps one fixed screen size, so walls,
    /// bricks and the camera never change with the window; only the picture is scaled.</summary>
    public static Rectangle FitField(int width, int height)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        int fieldW, fieldH;
        if (width > height * FieldAspect)
        {
            fieldH = height;
            fieldW = Math.Max(1, (int)MathF.Round(height * FieldAspect));
        }
        else
        {
            fieldW = width;
            fieldH = Math.Max(1, (int)MathF.Round(width / FieldAspect));
        }
        return new Rectangle((width - fieldW) / 2, (height - fieldH) / 2, fieldW, fieldH);
    }

    /// <summary>Follows the window's size with the back buffer, from now on.</summary>
    public void Attach(Engine engine)
    {
        _engine = engine;
        Window.ClientSizeChanged += OnClientSizeChanged;
        UpdateField();
    }

    private void OnClientSizeChanged(object? sender, EventArgs e)
    {
        var bounds = Window.ClientBounds;
        if (bounds.Width > 0 && bounds.Height > 0 &&
            (bounds.Width != _graphics.PreferredBackBufferWidth || bounds.Height != _graphics.PreferredBackBufferHeight))
        {
            _graphics.PreferredBackBufferWidth = bounds.Width;
            _graphics.PreferredBackBufferHeight = bounds.Height;
            _graphics.ApplyChanges();
        }
    }

    /// <summary>The field's rectangle from the back buffer's size; the engine's screen stays 540×960.</summary>
    public void UpdateField()
    {
        var pp = _game.GraphicsDevice?.PresentationParameters;
        Field = FitField(pp?.BackBufferWidth ?? _options.WindowWidth, pp?.BackBufferHeight ?? _options.WindowHeight);
        if (_engine != null)
        {
            _engine.ScreenWidth = FieldWidth;
            _engine.ScreenHeight = FieldHeight;
        }
    }

    /// <summary>The remembered window size, position and mode, clamped to the screen's work area; else the first
    /// window, fitted to the work area (scaled down on a small screen, portrait kept). A screenshot run and an
    /// explicit --window keep their size.</summary>
    public void Restore()
    {
        if (_options.Screenshot != null || _engine == null)
            return;
        var mode = GraphicsAdapter.DefaultAdapter.CurrentDisplayMode;
        var workArea = WindowFit.WorkArea(Window.Handle) ?? new Rectangle(0, 0, mode.Width, mode.Height);
        var frame = WindowFit.Frame(Window.Handle);
        Rectangle? place = null;
        if (!_options.WindowGiven && _engine.Display.RememberedWindow is { } w)
            place = WindowFit.Clamp(new Rectangle(w.X, w.Y, w.Width, w.Height), workArea, frame);
        else if (!_options.WindowGiven)
        {
            place = WindowFit.Fit(_options.WindowWidth, _options.WindowHeight, workArea, frame);
            _engine.Log.Info($"first window {place.Value.Width}x{place.Value.Height} in the work area {workArea.Width}x{workArea.Height}" +
                $" at {workArea.X},{workArea.Y} (frame {frame.Top},{frame.Left},{frame.Bottom},{frame.Right})");
        }
        if (place is { } r)
        {
            _graphics.PreferredBackBufferWidth = r.Width;
            _graphics.PreferredBackBufferHeight = r.Height;
            _graphics.ApplyChanges();
            Window.Position = r.Location;
        }
        if (_engine.Display.Fullscreen)
            ApplyFullscreen(true);
    }

    /// <summary>Once a frame: the mode the settings ask for, the field's rectangle, and the window's place and size
    /// written down once a second when they changed, so a crash or a kill keeps them too.</summary>
    public void Update(double elapsedSeconds)
    {
        if (_engine == null)
            return;
        if (_options.Screenshot == null && _engine.Display.Fullscreen != _fullscreen)
            ApplyFullscreen(_engine.Display.Fullscreen);
        UpdateField();
        _rememberClock += elapsedSeconds;
        if (_rememberClock >= 1.0)
        {
            _rememberClock = 0.0;
            Remember();
        }
    }

    /// <summary>Borderless fullscreen: a window without frame covering the whole display (no mode switch, so it
    /// behaves alike on every desktop, with or without a window manager), or back to the window as it was.</summary>
    private void ApplyFullscreen(bool on)
    {
        if (on == _fullscreen)
            return;
        if (on)
        {
            _windowed = new Rectangle(Window.Position, new Point(Window.ClientBounds.Width, Window.ClientBounds.Height));
            var mode = GraphicsAdapter.DefaultAdapter.CurrentDisplayMode;
            Window.IsBorderless = true;
            _graphics.PreferredBackBufferWidth = mode.Width;
            _graphics.PreferredBackBufferHeight = mode.Height;
            _graphics.ApplyChanges();
            Window.Position = Point.Zero;
        }
        else
        {
            Window.IsBorderless = false;
            if (_windowed.Width > 0)
            {
                _graphics.PreferredBackBufferWidth = _windowed.Width;
                _graphics.PreferredBackBufferHeight = _windowed.Height;
            }
            _graphics.ApplyChanges();
            if (_windowed.Width > 0)
                Window.Position = _windowed.Location;
        }
        _fullscreen = on;
    }

    /// <summary>Writes the window's place and size into the display settings (kept through fullscreen).</summary>
    public void Remember()
    {
        if (_options.Screenshot != null || _engine == null)
            return;
        var bounds = _fullscreen ? _windowed : new Rectangle(Window.Position, new Point(Window.ClientBounds.Width, Window.ClientBounds.Height));
        if (bounds.Width > 0)
            _engine.Display.RememberWindow(bounds.X, bounds.Y, bounds.Width, bounds.Height);
    }
}
