using FontStashSharp;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Microsoft.Xna.Framework.Input;
using Microsoft.Xna.Framework.Input.Touch;
using Myra.Graphics2D.UI.Styles;
using Rowfall.Platform;
using Rowfall.Scenes;

namespace Rowfall.Desktop;

/// <summary>
/// The desktop window: steps the engine once per MonoGame update and draws it. Its parts: where the window is
/// (<see cref="WindowPlacement"/>), what the player presses (<see cref="WindowInput"/>), the F3 figures
/// (<see cref="StatsOverlay"/>), a screenshot run (<see cref="Screenshot"/>), the UI (<see cref="UiHost"/>), the
/// field (<see cref="WorldRenderer"/>) and the sound (<see cref="AudioHost"/>). Every way the window ends (its close
/// button, a signal, Quit, a finished screenshot or measured run) goes through <see cref="End"/>.
/// </summary>
public sealed class RowfallWindow : Game
{
    private readonly LaunchOptions _options;
    private readonly GraphicsDeviceManager _graphics;
    private readonly WindowPlacement _placement;
    private readonly Screenshot? _screenshot;
    private readonly StartupWork _work;
    private GameSession _session = null!;
    private Engine _engine = null!;
    private WindowInput _input = null!;
    private WindowPad _pad = null!;
    private SpriteBatch _batch = null!;
    private TextureCache _textures = null!;
    private FontSystem _fonts = null!;
    private WorldRenderer _world = null!;
    private UiHost _ui = null!;
    private TexturePictures _pictures = null!;
    // The UI of a watched run's engine, drawn under this engine's UI (the watch screen's player bar).
    private UiHost? _watchUi;
    private static readonly Vector2 s_nowhere = new(-100000f, -100000f);
    private AudioHost? _audio;
    private Task<AudioHost?>? _audioStart;
    private PointerEvents? _pointerEvents;
    private int _frames;
    private long _ticks;
    private FramePacer? _pacer;
    private readonly IdleDraw _idle = new();
    private bool _shutDown;
    private readonly FrameStats _stats = new();
    private readonly StatsOverlay _overlay;
    private readonly StartupClock _startup = new();
    private volatile bool _closeRequested;

    /// <summary>
    /// Stays 0 unless a screenshot could not be written.
    /// </summary>
    public int ExitCode { get; private set; }

    /// <summary>The engine's log once its boot (on a worker, beside the window's start) has finished, waiting up to
    /// <paramref name="wait"/>; null when it failed or takes longer. A failure of the window is told there.</summary>
    public GameLog? BootedLog(TimeSpan wait) => BootedLog(_work.Boot, wait);

    /// <summary>The log of the engine <paramref name="boot"/> makes, waiting up to <paramref name="wait"/> for it.</summary>
    public static GameLog? BootedLog(Task<GameSession> boot, TimeSpan wait)
    {
        Task.WhenAny(boot, Task.Delay(wait)).GetAwaiter().GetResult();
        return boot.IsCompletedSuccessfully ? boot.Result.Engine.Log : null;
    }

    /// <summary>Starts the engine's boot and the rest of <see cref="StartupWork"/> on their threads, to run beside
    /// the window's start (SDL, the window, its GL context): called before the window is made.</summary>
    internal static StartupWork BeginStartup(LaunchOptions options) => StartupWork.Begin(options, e =>
    {
        Program.ConfigureHost(e);
        e.Services.OpenUrl = url => Browser.Open(url, e.Log);
    });

    internal RowfallWindow(LaunchOptions options, StartupWork work)
    {
        _options = options;
        _screenshot = Screenshot.From(options);
        _overlay = new StatsOverlay(_stats);
        _work = work;
        _graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = options.WindowWidth,
            PreferredBackBufferHeight = options.WindowHeight,
            SynchronizeWithVerticalRetrace = options.Screenshot == null,
            GraphicsProfile = GraphicsProfile.HiDef,
        };
        _placement = new WindowPlacement(this, _graphics, options);
        IsFixedTimeStep = false;
        IsMouseVisible = true;
        Window.AllowUserResizing = true;
        Window.Title = "Rowfall";
    }

    protected override void Initialize()
    {
        _startup.Mark("window");
        _session = _work.Boot.GetAwaiter().GetResult();
        _engine = _session.Engine;
        _engine.MakeCurrent();
        _input = new WindowInput(_engine);
        _pad = WindowPad.ForWindow(_engine);
        Window.TextInput += (_, e) => _ui?.OnChar(e.Character);
        _engine.Log.Info("graphics: " + GraphicsCheck.Verify(_options.EnvironmentVariable));
        Window.KeyDown += (_, e) =>
        {
            _input.OnKeyDown(e.Key);
            _ui?.OnKeyDown(e.Key);
        };
        Window.KeyUp += (_, e) =>
        {
            _input.OnKeyUp(e.Key);
            _ui?.OnKeyUp(e.Key);
        };
        WindowIcon.Apply(Window.Handle, _work.Icon.GetAwaiter().GetResult(), _engine.Log);
        _placement.Attach(_engine);
        _startup.Mark("boot");
        base.Initialize();
        _placement.Restore();
    }

    /// <summary>Sprites one batch holds before it has to grow (a full field with its labels, trails and sparks).</summary>
    private const int BatchRoom = 8192;

    protected override void LoadContent()
    {
        // Room for a busy field's sprites in one batch from the start: the batch grows by half at every new high,
        // a few hundred kilobytes in the middle of play (a field full of bricks, balls, trails and sparks).
        _batch = new SpriteBatch(GraphicsDevice, BatchRoom);
        _textures = new TextureCache(GraphicsDevice);
        _fonts = _work.Fonts.GetAwaiter().GetResult();
        _world = new WorldRenderer(_batch, _textures, _fonts);
        Myra.MyraEnvironment.Game = this;
        var pictures = new TexturePictures(_textures);
        _pictures = pictures;
        Stylesheet.Current = UiSkin.PlainStylesheet(pictures, _fonts);
        _ui = new UiHost(pictures, _fonts);
        _pointerEvents = new PointerEvents();
        if (!_pointerEvents.IsAvailable)
            _engine.Log.Warning("window pointer events unavailable; the mouse is polled once a frame");
        _pacer = new FramePacer(FramePacer.DisplayRefresh());
        _startup.Mark("content");
    }

    protected override void Update(Microsoft.Xna.Framework.GameTime gameTime)
    {
        float dt = _screenshot != null
            ? HeadlessHost.FrameTime
            : Math.Clamp((float)gameTime.ElapsedGameTime.TotalSeconds, 0f, 0.1f);

        if (_closeRequested)
        {
            End();
            return;
        }
        // A screenshot run goes as fast as it can; otherwise at most one frame per refresh.
        if (_screenshot == null)
            _pacer?.BeginFrame();
        _ticks++;
        _stats.BeginFrame(_engine);
        _placement.Update(gameTime.ElapsedGameTime.TotalSeconds);
        _input.Field = _placement.Field;
        _session.BeforeFrame(dt);
        if (_session.Autopilot == null)
            _input.FeedPointer(TouchPanel.GetState(), _pointerEvents, Mouse.GetState());
        else
            _pointerEvents?.Clear();
        if ((_input.TakeWindowKeys() & WindowKeys.ToggleStats) != 0)
            _overlay.Toggle();
        _pad.Feed(WindowPad.WindowState);

        _engine.Step(dt);
        if (_audioStart is { IsCompleted: true } started)
        {
            _audio = started.GetAwaiter().GetResult();
            _audioStart = null;
        }
        _audio?.Update(_engine);
        if (_engine.QuitRequested)
            End();
        base.Update(gameTime);
    }

    /// <summary>Brings the UI's picture up to date first (before anything reaches the screen), then draws only a frame
    /// that differs from the last one drawn (see <see cref="IdleDraw"/>).</summary>
    protected override bool BeginDraw()
    {
        if (!base.BeginDraw())
            return false;
        var watched = Rowfall.Replay.WatchScreen.Showing(_engine);
        if (watched != null)
        {
            // The watched run is shown, never pressed: its input is the recorded one.
            _watchUi ??= new UiHost(_pictures, _fonts);
            _watchUi.Update(watched.Engine, _placement.Field, s_nowhere);
        }
        _ui.Update(_engine, _placement.Field, _input.Pointer);
        var pp = GraphicsDevice.PresentationParameters;
        if (_idle.ShouldDraw(_engine, new Rectangle(0, 0, pp.BackBufferWidth, pp.BackBufferHeight), _ui.Redrawn,
                always: _screenshot != null || _overlay.Shown || watched != null))
            return true;
        _stats.EndFrame(_engine);
        EndMeasuredRun();
        return false;
    }

    protected override void Draw(Microsoft.Xna.Framework.GameTime gameTime)
    {
        _frames++;
        var field = _placement.Field;
        var capture = _screenshot != null && _screenshot.IsDue(_frames) ? Screenshot.Begin(GraphicsDevice) : null;

        var pp = GraphicsDevice.PresentationParameters;
        GraphicsDevice.Viewport = new Viewport(0, 0, pp.BackBufferWidth, pp.BackBufferHeight);
        GraphicsDevice.Clear(new Color(6, 7, 14));
        SideBars.Draw(_batch, _textures, field, pp.BackBufferWidth, pp.BackBufferHeight);
        GraphicsDevice.Viewport = new Viewport(field);
        var watched = Rowfall.Replay.WatchScreen.Showing(_engine);
        _world.Draw(watched?.Engine ?? _engine, new Rectangle(0, 0, field.Width, field.Height));
        GraphicsDevice.Viewport = new Viewport(0, 0, pp.BackBufferWidth, pp.BackBufferHeight);
        if (watched != null)
            _watchUi?.Draw(_batch);
        _ui.Draw(_batch);
        _overlay.Draw(_batch, _fonts, _textures.White, field, _frames);

        if (capture != null)
        {
            if (!_screenshot!.End(GraphicsDevice, capture, _engine.Log))
                ExitCode = 1;
            End();
            return;
        }
        base.Draw(gameTime);
        _stats.EndFrame(_engine);
        if (_frames == 1)
            _startup.Mark("first frame");
        EndMeasuredRun();
    }

    /// <summary>A measured window run (--stats with --frames) ends by itself after that many frames, drawn or not,
    /// as a headless one does, once its first frame is on screen (so the start-up time is in its figures).</summary>
    private void EndMeasuredRun()
    {
        if (_options.Stats != null && _options.Frames is int frames && _ticks >= frames && _stats.StartupMilliseconds != 0)
            End();
    }

    /// <summary>Closes the window at the next frame, as its close button does (from any thread).</summary>
    public void RequestClose() => _closeRequested = true;

    protected override void EndDraw()
    {
        base.EndDraw();
        _pacer?.Presented();
        if (_frames == 1 && _stats.StartupMilliseconds == 0)
        {
            _startup.Mark("present");
            _stats.StartupMilliseconds = _startup.TotalMilliseconds;
            _stats.StartupBreakdown = _startup.Breakdown();
            _engine.Log.Info($"first frame on screen {_stats.StartupMilliseconds:0} ms after the process started ({_stats.StartupBreakdown})");
            // Sound comes after the first frame: opening the device and synthesizing would slow it down.
            _audioStart = AudioHost.StartAsync(_engine);
        }
    }

    /// <summary>The one way the window ends: the game shuts down (saved, --stats written, the window remembered)
    /// and MonoGame closes the window.</summary>
    private void End()
    {
        Shutdown();
        Exit();
    }

    /// <summary>Runs once, whichever way the window ends (also from MonoGame's own exit).</summary>
    private void Shutdown()
    {
        if (_shutDown)
            return;
        _shutDown = true;
        if (_options.Stats != null)
            _stats.WriteFile(_options.Stats, _engine.Log);
        _placement.Remember();
        GameSetup.Shutdown(_engine);
    }

    protected override void OnDeactivated(object sender, EventArgs args)
    {
        // Keys let go while away are not reported.
        _input?.ReleaseAllKeys();
        // A desktop player who switches away expects the run to wait.
        if (_screenshot == null && _session.Autopilot == null)
            GameSetup.FocusLost(_engine);
        base.OnDeactivated(sender, args);
    }

    protected override void OnExiting(object sender, ExitingEventArgs args)
    {
        // The close button leads straight here without passing Update's exits, so this call is
        // what saves the progress then.
        Shutdown();
        base.OnExiting(sender, args);
    }

    protected override void UnloadContent()
    {
        // A device still opening is waited for, so it is closed too.
        if (_audioStart != null && _audioStart.Wait(TimeSpan.FromSeconds(5)) && _audioStart.IsCompletedSuccessfully)
            _audio ??= _audioStart.Result;
        _audio?.Dispose();
        _ui?.Dispose();
        _watchUi?.Dispose();
        _pointerEvents?.Dispose();
        _textures?.Dispose();
        _fonts?.Dispose();
        base.UnloadContent();
    }
}
