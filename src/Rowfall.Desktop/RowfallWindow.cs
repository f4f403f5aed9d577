using FontStashSharp;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Microsoft.Xna.Framework.Input;
using Microsoft.Xna.Framework.Input.Touch;
using Rowfall.Platform;
using Rowfall.Scenes;

namespace Rowfall.Desktop;

/// <summary>The desktop window: feeds mouse, touch and keys to the engine, steps it, and draws it.</summary>
public sealed class RowfallWindow : Game
{
    /// <summary>The field's portrait aspect; wider windows get bars at the sides, narrower ones above and below.</summary>
    public const float FieldAspect = 9f / 16f;

    /// <summary>The screen the engine sees, whatever the window's size: the world never changes with the window.</summary>
    public const int FieldWidth = 540;
    public const int FieldHeight = 960;

    private readonly LaunchOptions _options;
    private readonly GraphicsDeviceManager _graphics;
    private readonly Task<GameSession> _boot;
    private GameSession _session = null!;
    private Engine _engine = null!;
    private SpriteBatch _batch = null!;
    private TextureCache _textures = null!;
    private FontSystem _fonts = null!;
    private WorldRenderer _world = null!;
    private UiHost _ui = null!;
    private AudioHost? _audio;
    private PointerEvents? _pointerEvents;
    private PointerRouter? _router;
    private Vector2 _pointer;
    private KeyboardState _previousKeys;
    private int? _wheel;
    private Rectangle _field;
    private bool _fullscreen;
    private Rectangle _windowed;
    private double _rememberClock;
    private int _frames;
    private bool _shutDown;
    private readonly FrameStats _stats = new();
    private readonly System.Text.StringBuilder _statsText = new(256);
    private bool _showStats;
    private readonly StartupClock _startup = new();
    private volatile bool _closeRequested;

    public int ExitCode { get; private set; }

    public RowfallWindow(LaunchOptions options)
    {
        _options = options;
        // The engine boots on a worker while SDL opens the window and its GL context, side by side.
        _boot = Task.Run(() => GameSetup.Boot(options, e =>
        {
            Program.ConfigureHost(e);
            e.Services.OpenUrl = OpenInBrowser;
        }));
        _graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = options.WindowWidth,
            PreferredBackBufferHeight = options.WindowHeight,
            SynchronizeWithVerticalRetrace = options.Screenshot == null,
            GraphicsProfile = GraphicsProfile.HiDef,
        };
        IsFixedTimeStep = false;
        IsMouseVisible = true;
        Window.AllowUserResizing = true;
        Window.Title = "Rowfall";
    }

    protected override void Initialize()
    {
        _startup.Mark("window");
        _session = _boot.GetAwaiter().GetResult();
        _engine = _session.Engine;
        _engine.MakeCurrent();
        Window.ClientSizeChanged += OnClientSizeChanged;
        Window.TextInput += (_, e) => _ui?.OnChar(e.Character);
        WindowIcon.Apply(Window.Handle, _engine.Log);
        UpdateFieldRect();
        _startup.Mark("boot");
        base.Initialize();
        RestoreWindow();
    }

    protected override void LoadContent()
    {
        _batch = new SpriteBatch(GraphicsDevice);
        _textures = new TextureCache(GraphicsDevice);
        _fonts = new FontSystem(new FontSystemSettings());
        using (var font = typeof(Myra.MyraEnvironment).Assembly.GetManifestResourceStream("Myra.Resources.Inter-Regular.ttf"))
        {
            if (font == null)
                throw new InvalidOperationException("the embedded UI font is missing");
            using var copy = new MemoryStream();
            font.CopyTo(copy);
            _fonts.AddFont(copy.ToArray());
        }
        _world = new WorldRenderer(_batch, _textures, _fonts);
        Myra.MyraEnvironment.Game = this;
        _ui = new UiHost(_textures, _fonts);
        _audio = AudioHost.TryCreate(_engine);
        _pointerEvents = new PointerEvents();
        if (!_pointerEvents.IsAvailable)
            _engine.Log.Warning("window pointer events unavailable; the mouse is polled once a frame");
        _startup.Mark("content");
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

    private void UpdateFieldRect()
    {
        var pp = GraphicsDevice?.PresentationParameters;
        _field = FitField(pp?.BackBufferWidth ?? _options.WindowWidth, pp?.BackBufferHeight ?? _options.WindowHeight);
        _engine.ScreenWidth = FieldWidth;
        _engine.ScreenHeight = FieldHeight;
    }

    /// <summary>The remembered window size, position and mode, clamped to the screen's work area; else the first
    /// window, fitted to the work area (scaled down on a small screen, portrait kept). A screenshot run and an
    /// explicit --window keep their size.</summary>
    private void RestoreWindow()
    {
        if (_options.Screenshot != null)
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

    private void RememberWindow()
    {
        if (_options.Screenshot != null || _engine == null)
            return;
        var bounds = _fullscreen ? _windowed : new Rectangle(Window.Position, new Point(Window.ClientBounds.Width, Window.ClientBounds.Height));
        if (bounds.Width > 0)
            _engine.Display.RememberWindow(bounds.X, bounds.Y, bounds.Width, bounds.Height);
    }

    protected override void Update(Microsoft.Xna.Framework.GameTime gameTime)
    {
        float dt = _options.Screenshot != null
            ? HeadlessHost.FrameTime
            : Math.Clamp((float)gameTime.ElapsedGameTime.TotalSeconds, 0f, 0.1f);

        if (_closeRequested)
        {
            Shutdown();
            Exit();
            return;
        }
        _stats.BeginFrame(_engine);
        if (_options.Screenshot == null && _engine.Display.Fullscreen != _fullscreen)
            ApplyFullscreen(_engine.Display.Fullscreen);
        UpdateFieldRect();
        // The window's place and size are written down once a second when they changed, so a crash or a kill
        // keeps them too.
        _rememberClock += gameTime.ElapsedGameTime.TotalSeconds;
        if (_rememberClock >= 1.0)
        {
            _rememberClock = 0.0;
            RememberWindow();
        }
        _session.BeforeFrame(dt);
        if (_session.Autopilot == null)
            FeedPointer();
        else
            _pointerEvents?.Clear();
        FeedKeys();

        _engine.Step(dt);
        _audio?.Update(_engine);
        if (_engine.QuitRequested)
        {
            Shutdown();
            Exit();
        }
        base.Update(gameTime);
    }

    /// <summary>Presses and releases come from the window's events in the order they happened (a click shorter than
    /// a frame still clicks); where those cannot be watched, from the polled mouse state. A touch screen's first
    /// finger goes the same way. <see cref="PointerRouter"/> decides whether the UI or the field gets each press.</summary>
    private void FeedPointer()
    {
        _router ??= new PointerRouter(_engine);
        var touches = TouchPanel.GetState();
        if (touches.Count > 0)
        {
            var t = touches[0];
            PollEdge(t.State is TouchLocationState.Pressed or TouchLocationState.Moved, t.Position);
        }
        else if (_pointerEvents is { IsAvailable: true } events)
        {
            while (events.TryTake(out var e))
                OnPointer(e);
        }
        else
        {
            var mouse = Mouse.GetState();
            PollEdge(mouse.LeftButton == ButtonState.Pressed, new Vector2(mouse.X, mouse.Y));
        }
        _router.FeedFrame();
        FeedWheel();
    }

    /// <summary>The mouse wheel scrolls the scroll area under the pointer (a notch is 120 wheel units).</summary>
    private void FeedWheel()
    {
        var mouse = Mouse.GetState();
        int value = mouse.ScrollWheelValue;
        if (_wheel is { } last && value != last)
            _engine.Ui.Wheel(UiHost.ToCanvas(new Vector2(mouse.X, mouse.Y), _field), (value - last) / 120f);
        _wheel = value;
    }

    private void PollEdge(bool down, Vector2 window)
    {
        if (down != _router!.IsHeld)
            OnPointer(new PointerEvent(down ? PointerEventKind.Down : PointerEventKind.Up, window));
        else if (window != _pointer)
            OnPointer(new PointerEvent(PointerEventKind.Move, window));
    }

    private void OnPointer(PointerEvent e)
    {
        _pointer = e.Position;
        var canvas = UiHost.ToCanvas(e.Position, _field);
        var field = ToFieldPoint(e.Position);
        switch (e.Kind)
        {
            case PointerEventKind.Down: _router!.Down(canvas, field); break;
            case PointerEventKind.Move: _router!.Move(canvas, field); break;
            case PointerEventKind.Up: _router!.Up(canvas, field); break;
        }
    }

    /// <summary>Window pixels (y down) to the engine's field pixels (origin bottom left, y up).</summary>
    private Vector2 ToFieldPoint(Vector2 window) =>
        new((window.X - _field.X) * FieldWidth / (float)_field.Width,
            (_field.Height - (window.Y - _field.Y)) * FieldHeight / (float)_field.Height);

    private void FeedKeys()
    {
        var keys = Keyboard.GetState();
        void Edge(Keys k, Key key)
        {
            if (keys.IsKeyDown(k) && !_previousKeys.IsKeyDown(k))
                _engine.Input.PressKey(key);
        }
        Edge(Keys.Escape, Key.Escape);
        Edge(Keys.Space, Key.Space);
        Edge(Keys.Enter, Key.Enter);
        Edge(Keys.P, Key.P);
        Edge(Keys.A, Key.A);
        Edge(Keys.D, Key.D);
        Edge(Keys.E, Key.E);
        Edge(Keys.F, Key.F);
        Edge(Keys.G, Key.G);
        Edge(Keys.S, Key.S);
        Edge(Keys.W, Key.W);
        Edge(Keys.Y, Key.Y);
        if (keys.IsKeyDown(Keys.F3) && !_previousKeys.IsKeyDown(Keys.F3))
            _showStats = !_showStats;
        if (keys.IsKeyDown(Keys.F11) && !_previousKeys.IsKeyDown(Keys.F11))
            _engine.Display.Fullscreen = !_engine.Display.Fullscreen;
        _previousKeys = keys;
    }

    protected override void Draw(Microsoft.Xna.Framework.GameTime gameTime)
    {
        _frames++;
        _ui.Update(_engine, _field, _pointer);
        bool capture = _options.Screenshot != null && _frames >= (_options.Frames ?? 60);
        RenderTarget2D? target = null;
        if (capture)
        {
            var pp = GraphicsDevice.PresentationParameters;
            target = new RenderTarget2D(GraphicsDevice, pp.BackBufferWidth, pp.BackBufferHeight);
            GraphicsDevice.SetRenderTarget(target);
        }

        GraphicsDevice.Viewport = new Viewport(0, 0, GraphicsDevice.PresentationParameters.BackBufferWidth,
            GraphicsDevice.PresentationParameters.BackBufferHeight);
        GraphicsDevice.Clear(new Color(6, 7, 14));
        DrawSideBars();
        GraphicsDevice.Viewport = new Viewport(_field);
        _world.Draw(_engine, new Rectangle(0, 0, _field.Width, _field.Height));
        GraphicsDevice.Viewport = new Viewport(0, 0, GraphicsDevice.PresentationParameters.BackBufferWidth,
            GraphicsDevice.PresentationParameters.BackBufferHeight);
        _ui.Draw(_batch);
        if (_showStats)
            DrawStats();

        if (target != null)
        {
            GraphicsDevice.SetRenderTarget(null);
            SaveScreenshot(target, _options.Screenshot!);
            target.Dispose();
            Shutdown();
            Exit();
            return;
        }
        base.Draw(gameTime);
        _stats.EndFrame(_engine);
        if (_frames == 1)
            _startup.Mark("first frame");
        // A measured window run (--stats with --frames) ends by itself, as a headless one does.
        if (_options.Stats != null && _options.Frames is int frames && _frames >= frames)
        {
            Shutdown();
            Exit();
        }
    }

    /// <summary>Closes the window at the next frame, as its close button does (from any thread).</summary>
    public void RequestClose() => _closeRequested = true;

    protected override void EndDraw()
    {
        base.EndDraw();
        if (_frames == 1 && _stats.StartupMilliseconds == 0)
        {
            _startup.Mark("present");
            _stats.StartupMilliseconds = _startup.TotalMilliseconds;
            _stats.StartupBreakdown = _startup.Breakdown();
            _engine.Log.Info($"first frame on screen {_stats.StartupMilliseconds:0} ms after the process started ({_stats.StartupBreakdown})");
        }
    }

    /// <summary>The F3 overlay: frame, physics, allocation and ball figures, refreshed a few times a second.</summary>
    private void DrawStats()
    {
        if (_frames % 15 == 0 || _statsText.Length == 0)
            _stats.FormatOverlay(_statsText);
        var font = _fonts.GetFont(15);
        // Under the top bar, on a dark plate, so neither hides the other.
        var at = new Vector2(_field.X + 8, _field.Y + _field.Height * 0.085f);
        var size = font.MeasureString(_statsText);
        _batch.Begin();
        _batch.Draw(_textures.White, new Rectangle((int)at.X - 4, (int)at.Y - 3, (int)size.X + 8, (int)size.Y + 6), new Color(0, 0, 0, 170));
        font.DrawText(_batch, _statsText, at + Vector2.One, Color.Black);
        font.DrawText(_batch, _statsText, at, Color.Yellow);
        _batch.End();
    }

    /// <summary>Around the field the background art fills the window, dimmed, so wide and tall windows have no
    /// plain black bars.</summary>
    private void DrawSideBars()
    {
        var pp = GraphicsDevice.PresentationParameters;
        if (_field.Width >= pp.BackBufferWidth && _field.Height >= pp.BackBufferHeight)
            return;
        var art = _textures.Get("background");
        float cover = MathF.Max(pp.BackBufferWidth / (float)art.Width, pp.BackBufferHeight / (float)art.Height);
        var size = new Vector2(art.Width, art.Height) * cover;
        var at = new Vector2((pp.BackBufferWidth - size.X) * 0.5f, (pp.BackBufferHeight - size.Y) * 0.5f);
        _batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp, null, RasterizerState.CullNone);
        _batch.Draw(art, at, null, new Color(128, 132, 156), 0f, Vector2.Zero, cover, SpriteEffects.None, 0f);
        // A soft shadow along the field's edges sets it off from the bars.
        var shade = new Color(0, 0, 0, 110);
        for (int i = 1; i <= 6; i++)
        {
            var c = shade * (1f - i / 7f);
            if (_field.X > 0)
            {
                _batch.Draw(_textures.White, new Rectangle(_field.X - i * 3, _field.Y, 3, _field.Height), c);
                _batch.Draw(_textures.White, new Rectangle(_field.Right + (i - 1) * 3, _field.Y, 3, _field.Height), c);
            }
            if (_field.Y > 0)
            {
                _batch.Draw(_textures.White, new Rectangle(_field.X, _field.Y - i * 3, _field.Width, 3), c);
                _batch.Draw(_textures.White, new Rectangle(_field.X, _field.Bottom + (i - 1) * 3, _field.Width, 3), c);
            }
        }
        _batch.End();
    }

    private void SaveScreenshot(RenderTarget2D target, string path)
    {
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir))
                Directory.CreateDirectory(dir);
            using var file = File.Create(path);
            target.SaveAsPng(file, target.Width, target.Height);
            _engine.Log.Info($"screenshot saved to {path}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _engine.Log.Error($"cannot save the screenshot {path}: {e.Message}");
            ExitCode = 1;
        }
    }

    private void OpenInBrowser(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
        {
            _engine.Log.Warning($"not opening {url}: only http and https addresses are opened");
            return;
        }
        try
        {
            var psi = new System.Diagnostics.ProcessStartInfo { UseShellExecute = !OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS() };
            if (OperatingSystem.IsLinux())
                psi.FileName = "xdg-open";
            else if (OperatingSystem.IsMacOS())
                psi.FileName = "open";
            else
                psi.FileName = uri.AbsoluteUri;
            if (!psi.UseShellExecute)
                psi.ArgumentList.Add(uri.AbsoluteUri);
            System.Diagnostics.Process.Start(psi)?.Dispose();
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            _engine.Log.Warning($"cannot open {url}: {e.Message}");
        }
    }

    private void Shutdown()
    {
        if (_shutDown)
            return;
        _shutDown = true;
        if (_options.Stats != null)
            _stats.WriteFile(_options.Stats, _engine.Log);
        RememberWindow();
        GameSetup.Shutdown(_engine);
    }

    protected override void OnDeactivated(object sender, EventArgs args)
    {
        // A desktop player who switches away expects the run to wait.
        if (_options.Screenshot == null && _session.Autopilot == null)
            GameSetup.FocusLost(_engine);
        base.OnDeactivated(sender, args);
    }

    protected override void OnExiting(object sender, ExitingEventArgs args)
    {
        Shutdown();
        base.OnExiting(sender, args);
    }

    protected override void UnloadContent()
    {
        _audio?.Dispose();
        _ui?.Dispose();
        _pointerEvents?.Dispose();
        _textures?.Dispose();
        _fonts?.Dispose();
        base.UnloadContent();
    }
}
