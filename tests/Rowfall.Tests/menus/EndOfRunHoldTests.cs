using Microsoft.Xna.Framework;
using Rowfall.Field;
using Rowfall.Menus;
using Rowfall.Platform;
using Rowfall.Scenes;

namespace Rowfall.Tests.Menus;

/// <summary>The end of a run on the real field: saved at once, then the frozen field for a second of real time with the
/// brick that ended it flashing and "Game over" with the score, then the main menu.</summary>
public sealed class EndOfRunHoldTests : IDisposable
{
    private readonly MenuGame _game = new(withField: true);

    public void Dispose() => _game.Dispose();

    /// <summary>Plays until the first ordinary brick reaches the bottom line; returns that brick.</summary>
    private GameObject PlayToTheEnd(long startScore)
    {
        _game.Seed(d => d.highScore = 3);
        _game.EnterMenu();
        _game.Control<UiButton>("PlayEndlessMode").Click();
        _game.Frames(2);
        _game.Data.score = startScore;
        for (int i = 0; i < 120 * 60 && EndGameManager.instance?.endGame != true; i++)
            _game.Frames(1);
        Assert.True(EndGameManager.instance!.endGame);
        return _game.Engine.Objects
            .Where(o => o.GetComponent<BrickManager>() != null && !o.IsDestroying)
            .MinBy(o => o.Transform.Position.Y)!;
    }

    [Fact]
    public void The_frozen_field_holds_about_a_second_with_the_brick_flashing_and_game_over_shown()
    {
        var brick = PlayToTheEnd(startScore: 500);
        var sprite = brick.GetComponent<SpriteRenderer>()!;
        var position = brick.Transform.Position;
        var colours = new HashSet<Rgba>();
        var panel = _game.Find("Game Over");
        int frames = 0;
        while (_game.Engine.Scenes.ActiveSceneIndex == SceneIndex.Endless && frames < 5 * 60)
        {
            Assert.True(panel.ActiveInHierarchy);
            colours.Add(sprite.Color);
            Assert.Equal(position, brick.Transform.Position);
            _game.Frames(1);
            frames++;
        }

        Assert.Equal(SceneIndex.MainMenu, _game.Engine.Scenes.ActiveSceneIndex);
        Assert.InRange(frames * MenuGame.Dt, 0.9f, 1.4f);
        Assert.True(colours.Count >= 2, "the brick that reached the line flashes");
    }

    [Fact]
    public void The_score_and_record_are_saved_before_the_hold_and_a_close_during_it_keeps_them()
    {
        PlayToTheEnd(startScore: 500);
        long score = _game.Data.score;
        var scoreText = _game.Find("Game Over").Children.First(c => c.Name == "Score").GetComponent<UiText>()!;
        Assert.Equal("Score: " + score, scoreText.Text);

        var saved = _game.SavedRecord();
        Assert.Equal(score, saved.highScore);
        Assert.True(saved.newHighScore);

        // The window closes in the middle of the hold.
        _game.Frames(20);
        Assert.Equal(SceneIndex.Endless, _game.Engine.Scenes.ActiveSceneIndex);
        GameSetup.Shutdown(_game.Engine);

        saved = _game.SavedRecord();
        Assert.Equal(score, saved.highScore);
        Assert.True(saved.newHighScore);
        Assert.Equal(score, saved.score);
    }
}
