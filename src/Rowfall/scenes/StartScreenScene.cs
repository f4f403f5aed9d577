/*
 * Populates the given engine in a single Build call. Each object is created, positioned where
 * needed and then given its component, usually with an initializer that sets its look. Nothing
 * here handles input or changes scene. The layout is symmetrical about x = 0, from the first brick
 * row at y = 3.6 to the ball at y = -3.6.
 */
using Microsoft.Xna.Framework;
using Rowfall.Platform;
using Rowfall.State;

namespace Rowfall.Scenes;

/// <summary>A simple title screen: the game-state object, the camera, a few coloured bricks and the game's name.</summary>
public static class StartScreenScene
{
    public static void Build(Engine engine)
    {
        // First, so that the game state is there before anything of the menu reads it.
        var state = engine.CreateObject("DataManager");
        state.AddComponent<DataManager>(DataManager.ApplySceneDefaults);

        var camera = engine.CreateObject("Main Camera");
        camera.AddComponent<Camera>();

        var palette = new[]
        {
            new Rgba(0.98f, 0.36f, 0.42f), new Rgba(1f, 0.62f, 0.25f), new Rgba(1f, 0.86f, 0.3f),
            new Rgba(0.35f, 0.85f, 0.5f), new Rgba(0.3f, 0.7f, 1f), new Rgba(0.62f, 0.45f, 1f),
        };
        for (int row = 0; row < 3; row++)
        {
            // The initializers below capture row and i themselves, not copies, so they have to run
            // before the loop moves on; run after both loops, they would read row 3 and i 8.
            for (int i = 0; i < 8; i++)
            {
                var brick = engine.CreateObject($"Brick {row}-{i}");
                // Eight columns 0.7 apart run from -2.45 to 2.45, which centres the row; the three
                // rows sit at y = 3.6, 2.9 and 2.2.
                brick.Transform.Position = new Vector2(-2.45f + i * 0.7f, 3.6f - row * 0.7f);
                brick.AddComponent<SpriteRenderer>(s =>
                {
                    s.Sprite = "brick";
                    // Each row starts two colours further on, and the remainder wraps the index:
                    // row 1, column 5 gives 7 % 6 = 1, the orange.
                    s.Color = palette[(i + row * 2) % palette.Length];
                    s.PixelWidth = s.PixelHeight = 64f;
                });
                brick.AddComponent<TextRenderer>(t =>
                {
                    t.Text = ((row + 1) * (i + 3)).ToString(System.Globalization.CultureInfo.InvariantCulture);
                    t.Size = 0.26f;
                    t.SortingOrder = 1;
                });
            }
        }

        var title = engine.CreateObject("Title");
        title.Transform.Position = new Vector2(0f, 0.6f);
        title.AddComponent<TextRenderer>(t => { t.Text = "ROWFALL"; t.Size = 0.9f; t.Bold = true; t.SortingOrder = 2; });

        var hint = engine.CreateObject("Hint");
        hint.Transform.Position = new Vector2(0f, -0.5f);
        hint.AddComponent<TextRenderer>(t =>
        {
            t.Text = "aim, bounce, break the rows";
            t.Size = 0.3f;
            t.Color = new Rgba(0.75f, 0.8f, 0.95f);
            t.SortingOrder = 2;
        });

        var ball = engine.CreateObject("Ball");
        ball.Transform.Position = new Vector2(0f, -3.6f);
        ball.AddComponent<SpriteRenderer>(s => { s.Sprite = "ball"; s.PixelWidth = s.PixelHeight = 40f; });
    }
}
