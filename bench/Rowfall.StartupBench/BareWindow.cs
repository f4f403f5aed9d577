using System.Diagnostics;
using System.Globalization;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Rowfall.StartupBench;

/// <summary>The least a MonoGame window does: open at the game's size, clear, present once, and write the time from
/// the process's start to that first frame on screen with the same stages as the game's breakdown (runtime to
/// <c>Main</c>, window to <c>Initialize</c>, first frame drawn, present; the game's <c>startup_first_frame_ms</c> is
/// timed the same way), then close.</summary>
public sealed class BareWindow : Game
{
    private readonly GraphicsDeviceManager _graphics;
    private readonly string _statsFile;
    private bool _presented;
    private long _initialized;
    private long _drawn;

    /// <summary>Stopwatch timestamp at <c>Main</c>.</summary>
    internal static long MainEntered;

    public BareWindow(string statsFile)
    {
        _statsFile = statsFile;
        _graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = 540,
            PreferredBackBufferHeight = 960,
            SynchronizeWithVerticalRetrace = true,
            GraphicsProfile = GraphicsProfile.HiDef,
        };
        IsFixedTimeStep = false;
        Window.Title = "Bare window";
    }

    protected override void Initialize()
    {
        _initialized = Stopwatch.GetTimestamp();
        base.Initialize();
    }

    protected override void Draw(GameTime gameTime)
    {
        GraphicsDevice.Clear(new Color(6, 7, 14));
        base.Draw(gameTime);
        _drawn = Stopwatch.GetTimestamp();
    }

    protected override void EndDraw()
    {
        base.EndDraw();
        if (_presented)
            return;
        _presented = true;
        long presented = Stopwatch.GetTimestamp();
        // The process's start as a Stopwatch timestamp, read after the frame (as the game reads it).
        using var self = Process.GetCurrentProcess();
        var started = self.StartTime.ToUniversalTime();
        long start = Stopwatch.GetTimestamp() - (long)((DateTime.UtcNow - started).TotalSeconds * Stopwatch.Frequency);
        static double Ms(long from, long to) => (to - from) * 1000.0 / Stopwatch.Frequency;
        File.WriteAllText(_statsFile, string.Create(CultureInfo.InvariantCulture,
            $"startup_first_frame_ms={Ms(start, presented):0.###}\nstartup_breakdown=runtime={Ms(start, MainEntered):0} window={Ms(MainEntered, _initialized):0} first frame={Ms(_initialized, _drawn):0} present={Ms(_drawn, presented):0}\n"));
        Exit();
    }
}
