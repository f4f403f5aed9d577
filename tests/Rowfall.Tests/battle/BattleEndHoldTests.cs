using Rowfall.Battle;
using Rowfall.Field;
using Rowfall.Menus;
using Rowfall.Platform;
using Rowfall.Scenes;

namespace Rowfall.Tests.Battle;

/// <summary>The end of a battle as a player sees and hears it: the field held about a second with the landed brick
/// flashing, the result settled and paid at the moment of the end, the result screen after the hold, and the sound of
/// the result.</summary>
public sealed class BattleEndHoldTests : IDisposable
{
    private readonly BattleGame _game = new();

    public void Dispose() => _game.Dispose();

    private AudioPlayer Player(string objectName) => _game.Find(objectName).GetComponent<AudioPlayer>()!;

    private BrickManager LiveBrick() => _game.Engine.Objects
        .Where(o => o.ActiveInHierarchy && !o.IsDestroying)
        .Select(o => o.GetComponent<BrickManager>())
        .First(b => b is { health: > 0, bonusBrick: false })!;

    [Theory]
    [InlineData(100L, 40L, "WinSound")]
    [InlineData(60L, 60L, "DrawSound")]
    [InlineData(40L, 100L, "LoseSound")]
    public void The_battle_plays_the_sound_of_its_result(long score, long enemyScore, string played)
    {
        _game.Seed(_ => { });
        _game.StartBattle("Easy");
        _game.Frames(2);
        _game.Data.score = score;
        _game.Data.enemyScore = enemyScore;
        var sounds = new[] { "WinSound", "DrawSound", "LoseSound" }.ToDictionary(n => n, n => Player(n).PlayCount);

        var brick = LiveBrick();
        brick.OnContactBegin(_game.Find("Bottom"));
        _game.Frames(1);

        foreach (var (name, before) in sounds)
            Assert.Equal(name == played ? before + 1 : before, Player(name).PlayCount);
    }

    [Fact]
    public void The_landed_brick_flashes_for_about_a_second_then_the_result_shows_and_it_was_paid_at_once()
    {
        _game.Seed(d => d.Coins = 1_000);
        _game.StartBattle("Easy");
        _game.Frames(2);
        var d = _game.Data;
        (d.collectedCoins, d.EnemyCollectedCoins, d.score, d.enemyScore) = (10, 5, 100, 40);
        var brick = LiveBrick();
        var sprite = brick.GetComponent<SpriteRenderer>()!;
        var screen = _game.Find(BattleScene.ResultScreenName);

        brick.OnContactBegin(_game.Find("Bottom"));
        _game.Frames(1);

        // Settled at the moment of the end (right after the step it landed in): paid, saved, the raised score ready for the way back.
        Assert.Equal(0f, _game.Engine.Time.TimeScale);
        Assert.Equal(1_005, d.Coins);
        Assert.Equal(1_005, _game.SavedRecord().Coins);
        Assert.Equal(140, d.score);
        var colours = new HashSet<Rgba>();
        int frames = 0;
        while (!screen.ActiveSelf && frames < 5 * 60)
        {
            colours.Add(sprite.Color);
            _game.Frames(1);
            frames++;
        }
        Assert.True(screen.ActiveSelf);
        Assert.InRange(frames * BattleGame.Dt, 0.9f, 1.4f);
        Assert.True(colours.Count >= 2, "the brick that landed flashes");
        Assert.Equal("Winner", BattleEndScreenManager.instance!.IsWinnerText.Text);
        Assert.Equal("Total coins:\n15", BattleEndScreenManager.instance.TotalCoins.Text);
        // Shown again, it pays nothing more.
        Assert.Equal(1_005, d.Coins);
    }
}
