/*
 * Checks how the chosen difficulty turns into the enemy's strength and bonus cap, and that this is
 * ready before the enemy's objects need it. The tests seed player levels or a cap, start a battle
 * on the real scenes, and read BattleEnemyManager, the game data and the log. The panel's toggles
 * are followed into the three difficulty flags, and a battle started with no flag set covers the
 * fallback. The order is checked twice, by a probe component that reads the strength in its Start
 * and by positions in the object list.
 */
using Rowfall.Battle;
using Rowfall.Platform;
using Rowfall.Scenes;
using Rowfall.State;

namespace Rowfall.Tests.Battle;

/// <summary>Difficulty, enemy strength and bonus cap, and the scene's start order, on the real scenes.</summary>
public sealed class BattleSetUpTests
{
    /// <summary>
    /// Each level above 1 adds 0.1 speed, 1 ball, 1 damage and 0.5 s of bonus time, and takes 0.004
    /// off the interval. Hard at level 10 is nine steps up from level 1: speed 5.4 + 0.9 = 6.3,
    /// interval 0.184 - 0.036 = 0.148, balls 4 + 9 = 13, damage 2 + 9 = 11, bonus time 10 + 4.5 =
    /// 14.5.
    /// </summary>
    [Theory]
    [InlineData(1, "Easy", 5.0f, 0.2f, 1, 1, 5.0f)]
    [InlineData(1, "Medium", 5.2f, 0.192f, 2, 1, 7.5f)]
    [InlineData(1, "Hard", 5.4f, 0.184f, 4, 2, 10.0f)]
    [InlineData(10, "Hard", 6.3f, 0.148f, 13, 11, 14.5f)]
    [InlineData(50, "Hard", 10.3f, -0.012f, 53, 51, 34.5f)]
    public void EnemyStrength_IsThePlayersLevelsRaisedByTheDifficulty(int level, string difficulty, float speed,
        float interval, int balls, int damage, float bonusTime)
    {
        using var game = new BattleGame();
        game.Seed(d => BattleGame.SetLevels(d, level));
        game.StartBattle(difficulty);

        var enemy = Assert.IsType<BattleEnemyManager>(BattleEnemyManager.instance);
        Assert.True(enemy.IsComputed);
        Assert.Equal(speed, enemy.EnemyBallSpeed, 4);
        Assert.Equal(interval, enemy.EnemyShootingSpeed, 4);
        Assert.Equal(balls, enemy.EnemyNumberOfBalls);
        Assert.Equal(damage, enemy.EnemyBallDamage);
        Assert.Equal(bonusTime, enemy.EnemyBonusTime, 4);
        Assert.Contains(Lines(game), l => l.EndsWith(difficulty, StringComparison.Ordinal));
    }

    [Fact]
    public void NoDifficultySet_LeavesTheEnemyAtLevelZeroAndItsBonusCapAsItWas()
    {
        using var game = new BattleGame();
        game.Seed(d => BattleGame.SetLevels(d, 10));
        var menu = game.EnterMenu();
        Assert.False(game.Data.IsEasyDifficulty || game.Data.IsMediumDifficulty || game.Data.IsHardDifficulty);
        // Set to 4 so that a cap derived from it would show; the enemy's cap must stay at 1.
        game.Data.maxOfBonus = 4;

        // Started without the panel: no flag is set.
        menu.PlayBattleMode();
        game.Frames(2);

        var enemy = BattleEnemyManager.instance!;
        Assert.Equal(SceneIndex.Battle, game.Engine.Scenes.ActiveSceneIndex);
        // The player's levels were seeded at 10, yet none of them reach the enemy: zero balls and
        // zero damage remain on top of the base speed, interval and bonus time.
        Assert.Equal((5f, 0, 0.2f, 0, 5f),
            (enemy.EnemyBallSpeed, enemy.EnemyNumberOfBalls, enemy.EnemyShootingSpeed, enemy.EnemyBallDamage, enemy.EnemyBonusTime));
        Assert.Equal(1, game.Data.EnemyMaxOfBonus);
        Assert.DoesNotContain(Lines(game), l => l.Contains("Bonuses", StringComparison.Ordinal));

        // A win pays as on Easy or Medium.
        game.Data.score = 20;
        game.Data.enemyScore = 10;
        game.EndBattleThroughTheHold();
        // 20 + 10 is paid without doubling, as Hard alone doubles.
        Assert.Equal("Total score:\n30", BattleEndScreenManager.instance!.TotalScore.Text);
        Assert.Contains("BattleEndScreen : Easy or Medium Difficulty", Lines(game));
    }

    /// <summary>
    /// Easy adds 0 to the player's cap of 3, Medium 1 and Hard 2.
    /// </summary>
    [Theory]
    [InlineData("Easy", 3)]
    [InlineData("Medium", 4)]
    [InlineData("Hard", 5)]
    public void EnemyBonusCap_IsThePlayersCapPlusTheDifficulty(string difficulty, int cap)
    {
        using var game = new BattleGame();
        game.Seed(d => d.maxOfBonus = 3);
        game.StartBattle(difficulty);

        Assert.Equal(cap, game.Data.EnemyMaxOfBonus);
        Assert.Contains(Lines(game), l => l.EndsWith(difficulty + " Bonuses" + cap, StringComparison.Ordinal));
        // Both ends are included, so 50 and 99 are valid intervals.
        Assert.InRange(game.Data.BonusBrickInterval, 50, 99);
        // The enemy's stock is held to the cap.
        for (int i = 0; i < cap + 2; i++)
            game.Data.AddBonus(DataManager.FREEZE, enemy: true);
        Assert.Equal(cap, game.Data.enemyFreezeCounter);
    }

    [Fact]
    public void DifficultyToggles_FormAGroupWhoseChoiceReachesTheFlags()
    {
        using var game = new BattleGame();
        game.EnterMenu();
        game.Control<UiButton>(MainMenuScene.BattleButtonName).Click();
        game.Frames(1);
        var easy = game.Control<UiToggle>("EasyToggle");
        var medium = game.Control<UiToggle>("MediumToggle");
        var hard = game.Control<UiToggle>("HardToggle");
        var d = game.Data;

        // Opening the panel copied the first choice, Easy.
        Assert.Equal((true, false, false), (d.IsEasyDifficulty, d.IsMediumDifficulty, d.IsHardDifficulty));
        Assert.Contains("EasyToggle: True | True", Lines(game));

        hard.Toggle();
        Assert.Equal((false, false, true), (easy.IsOn, medium.IsOn, hard.IsOn));
        Assert.Equal((false, false, true), (d.IsEasyDifficulty, d.IsMediumDifficulty, d.IsHardDifficulty));
        // One line per toggle, its state then its flag's.
        Assert.Equal(["EasyToggle: False | False", "MediumToggle: False | False", "HardToggle: True | True"], Lines(game)[^3..]);

        // Pressing the chosen one again keeps it chosen: one is always on.
        hard.Toggle();
        Assert.Equal((false, false, true), (easy.IsOn, medium.IsOn, hard.IsOn));

        // Moving to Medium has to clear the Hard flag as well, as the flags are separate values
        // and two could otherwise be set.
        medium.Toggle();
        Assert.Equal((false, true, false), (d.IsEasyDifficulty, d.IsMediumDifficulty, d.IsHardDifficulty));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void BonusGameBattle_IsAnnouncedForTwoSecondsWithAFullStock(bool firstRunEver)
    {
        using var game = new BattleGame();
        // Entering the menu with no seeded save is what makes this the first run; seeding one
        // gives the ordinary battle with an empty stock.
        if (firstRunEver)
            game.EnterMenu();
        else
            game.Seed(_ => { });
        game.StartBattle();

        var text = game.Find("BonusGameText");
        Assert.Equal(firstRunEver, game.Data.bonusGame);
        Assert.Equal(firstRunEver, text.ActiveSelf);
        Assert.Equal(firstRunEver ? game.Data.maxOfBonus : 0, game.Data.freezeCounter);
        // At 60 frames a second, 130 frames is a little over two seconds, so the text has had time
        // to go.
        game.Frames(130);
        Assert.False(text.ActiveSelf);
    }

    /// <summary>Reads the enemy strength on its own first frame, as the enemy shooter and bonus manager do.</summary>
    private sealed class StrengthReader : Component
    {
        /// <summary>
        /// Starts at -1, a count the enemy cannot have here, so a reader whose Start never ran is
        /// not mistaken for one that read zero.
        /// </summary>
        public int Balls = -1;
        public bool SawComputed;

        protected internal override void Start()
        {
            var enemy = BattleEnemyManager.instance!;
            SawComputed = enemy.IsComputed;
            Balls = enemy.EnemyNumberOfBalls;
        }
    }

    [Fact]
    public void EnemyObjects_ReadTheEnemyStrengthAlreadyComputedOnTheirFirstFrame()
    {
        StrengthReader? reader = null;
        using var game = new BattleGame(addEnemy: (e, battle) =>
        {
            // The reader is created after the regular enemy objects and inside the same builder,
            // so it meets the same start order as they do.
            BattleEnemySetup.AddTo(e, battle);
            reader = e.CreateObject("Reader").AddComponent<StrengthReader>();
        });
        game.Seed(d => BattleGame.SetLevels(d, 1));
        game.StartBattle("Hard");

        // Proves the builder was called at all; without it the checks below would have nothing to
        // read.
        Assert.NotNull(reader);
        Assert.True(reader.SawComputed);
        Assert.Equal(4, reader.Balls);
    }

    [Fact]
    public void RealBattleScene_CreatesTheEnemyStrengthBeforeTheEnemysObjects()
    {
        using var game = new BattleGame();
        game.EnterMenu();
        game.StartBattle();

        var objects = game.Engine.Objects;
        int strength = IndexOf(objects, nameof(BattleEnemyManager));
        int bonus = IndexOf(objects, nameof(BattleBonusManager));
        // A strength object that is missing gives -1 and fails the lower bound; one created after
        // the bonus manager fails the upper.
        Assert.InRange(strength, 0, bonus - 1);
        // Everything the enemy builder makes comes after the strength.
        foreach (string name in (ReadOnlySpan<string>)["EnemyShooter", "Enemy Shooter"])
        {
            int i = IndexOf(objects, name);
            // A name that is not in the scene is passed over, so this part checks order and not
            // presence.
            if (i >= 0)
                Assert.True(i > strength, name);
        }
    }

    private static List<string> Lines(BattleGame game) => game.Engine.Log.Recent.Select(r => r.Text).ToList();

    /// <summary>
    /// Gives the position of the first live object with the name, or -1 if there is none. Destroyed
    /// objects may still be listed, so they are skipped.
    /// </summary>
    private static int IndexOf(IReadOnlyList<GameObject> objects, string name)
    {
        for (int i = 0; i < objects.Count; i++)
            if (objects[i].Name == name && !objects[i].IsDestroyed)
                return i;
        return -1;
    }
}
