using Microsoft.Xna.Framework.Graphics;
using Rowfall.Platform;

namespace Rowfall.Desktop;

/// <summary>
/// A screenshot run (<c>--screenshot FILE</c>): after <c>--frames N</c> frames (60 unless told) the frame is drawn
/// into a picture of the back buffer's size instead of the screen and saved as PNG; the window then closes. A file
/// that can't be written is logged and makes the exit code 1.
/// </summary>
public sealed class Screenshot(string path, int frames)
{
    public string Path => path;

    /// <summary>True from the frame that is captured on.</summary>
    public bool IsDue(int frame) => frame >= frames;

    /// <summary>The run's screenshot, or none when the options ask for none.</summary>
    public static Screenshot? From(LaunchOptions options) =>
        options.Screenshot is { } file ? new Screenshot(file, options.Frames ?? 60) : null;

    /// <summary>Sends this frame's drawing into a picture, which <see cref="End"/> saves and disposes.</summary>
    public static RenderTarget2D Begin(GraphicsDevice device)
    {
        var pp = device.PresentationParameters;
        var target = new RenderTarget2D(device, pp.BackBufferWidth, pp.BackBufferHeight);
        device.SetRenderTarget(target);
        return target;
    }

    /// <summary>Saves the picture; false when it could not be written (logged).</summary>
    public bool End(GraphicsDevice device, RenderTarget2D target, GameLog log)
    {
        device.SetRenderTarget(null);
        try
        {
            var dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir))
                Directory.CreateDirectory(dir);
            using var file = File.Create(path);
            target.SaveAsPng(file, target.Width, target.Height);
            log.Info($"screenshot saved to {path}");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"cannot save the screenshot {path}: {e.Message}");
            return false;
        }
        finally
        {
            target.Dispose();
        }
    }
}
