/*
 * Checks how BackgroundScale sizes the background, brick, menu and target sprites on its first
 * frame, by building a small scene by hand and stepping the engine once for two screen shapes.
 */
using Microsoft.Xna.Framework;
using Rowfall.Field;
using Rowfall.Platform;
using Rowfall.Tests.State;

namespace Rowfall.Tests.Field;

public sealed class BackgroundScaleTests
{
    /// <summary>
    /// The view is 1000 high, so 1080x1920 gives a width of 1000 * 1080 / 1920 = 562.5. From that
    /// follow the background's X scale, 562.5 / 1080; the brick's, an eighth of the width over 100
    /// pixels, 0.703125; and the target's, a tenth of the width over 64 pixels, 0.8789.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 562.5f, 0.5208333f, 0.703125f, 0.87890625f)]
    [InlineData(1200, 1600, 750f, 0.6944444f, 0.9375f, 1.171875f)] // wider: bricks wider, heights unchanged
    public void FirstFrame_ScalesBackgroundBrickMenuAndTarget(int screenW, int screenH, float camWidth,
        float backgroundX, float brickX, float targetSide)
    {
        using var dir = new TempDataDir();
        using var engine = new Engine(new EngineOptions
        {
            DataDirectory = dir.Path,
            ScreenWidth = screenW,
            ScreenHeight = screenH,
            LogToFile = false,
        });
        GameObject Sprite(string name, float w, float h)
        {
            var go = engine.CreateObject(name);
            go.AddComponent<SpriteRenderer>(s => { s.PixelWidth = w; s.PixelHeight = h; });
            return go;
        }
        var camera = engine.CreateObject("Camera").AddComponent<Camera>(c => c.OrthographicSize = 5f);
        var background = Sprite("Background", 1080, 1920);
        // A template rather than a scene object, so the scale is expected on the template itself.
        var brick = engine.CreateTemplate("Brick");
        brick.AddComponent<SpriteRenderer>(s => { s.PixelWidth = 100; s.PixelHeight = 50; });
        var menu = Sprite("Menu", 200, 100);
        var target = Sprite("Target", 64, 64);
        var fit = engine.CreateObject("Fit").AddComponent<BackgroundScale>(b =>
        {
            b.backgroundImage = background;
            b.brick = brick;
            b.menu = menu;
            b.mainCam = camera;
            b.target = target;
        });

        engine.Step(1 / 60f);

        Assert.Equal(1000f, fit.camHeight);
        Assert.Equal(camWidth, fit.camWidth, 3);
        Assert.Equal(backgroundX, background.Transform.LocalScale.X, 5);
        Assert.Equal(0.5208333f, background.Transform.LocalScale.Y, 5);
        // Brick height does not depend on the screen: 50 pixels times 2 is 100 in both rows.
        Assert.Equal(new Vector2(brickX, 2f), brick.Transform.LocalScale);
        Assert.Equal(new Vector2(camWidth / 200f, 1f), menu.Transform.LocalScale);
        Assert.Equal(new Vector2(0f, screenH), menu.Transform.Position);
        Assert.Equal(new Vector2(targetSide, targetSide), target.Transform.LocalScale);
    }
}
