using System.Diagnostics;
using System.Globalization;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Rowfall.StartupBench;

/// <summary>The least a MonoGame window does: open at the game's size, clear, present once, and write the time from
/// the process's start to that first frame on screen (the game's <c>startup_first_frame_ms</c> is timed the same way),
/// then close.</summary>
public sealed class BareWindow : Game
{
    private readonly GraphicsDeviceManager _graphics;
    private readonly string _statsFile;
    private bool _presented;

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

    protected override void Draw(GameTime gameTime)
    {
        GraphicsDevice.Clear(new Color(6, 7, 14));
        base.Draw(gameTime);
    }

    protected override void EndDraw()
    {
        base.EndDraw();
        if (_presented)
            return;
        _presented = true;
        using var self = Process.GetCurrentProcess();
        double ms = (DateTime.UtcNow - self.StartTime.ToUniversalTime()).TotalMilliseconds;
        File.WriteAllText(_statsFile, string.Create(CultureInfo.InvariantCulture, $"startup_first_frame_ms={ms:0.###}\n"));
        Exit();
    }
}
