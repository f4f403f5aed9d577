/*
 * Boots the game headlessly from launch arguments and checks where it ends up. The first class
 * covers start-up: the battle scene with a chosen difficulty, the refusal of an unknown level, and
 * the two ways to enable developer keys. The second plays a battle to its result screen, clicks
 * the button and compares the saved data with the values held before the click. In both, options
 * are parsed first, then a session is booted against a temporary data directory, and the start
 * script runs before the battle is stepped or inspected.
 */
using Rowfall.Battle;
using Rowfall.Platform;
using Rowfall.Scenes;
using Rowfall.State;
using Rowfall.Tests.State;

namespace Rowfall.Tests.Battle;

/// <summary><c>--start battle</c>, <c>--difficulty</c> and the developer-keys switch, through the one boot path.</summary>
public sealed class BattleStartTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so settings and saves written by one case do
    /// not reach another, while several boots inside one test share this directory.
    /// </summary>
    private readonly TempDataDir _dir = new();

    public void Dispose() => _dir.Dispose();

    private GameSession Boot(params string[] args)
    {
        var options = LaunchOptions.Parse([.. args, "--data-dir", _dir.Path, "--seed", "5"], _ => null);
        return GameSetup.Boot(options);
    }

    [Theory]
    [InlineData(new string[0], false, 1)]
    [InlineData(new[] { "--difficulty", "medium" }, false, 2)]
    [InlineData(new[] { "--difficulty", "HARD" }, true, 4)]
    public void StartBattle_PressesBattleTheDifficultyAndStart(string[] extra, bool hard, int enemyBalls)
    {
        // With no extra arguments the first case expects the same outcome as medium's flag value
        // but one enemy ball, which tells Easy from Medium.
        using var session = Boot(["--start", "battle", .. extra]);
        HeadlessHost.RunStartScript(session);
        session.Engine.Step(HeadlessHost.FrameTime);

        Assert.False(session.Script.Failed);
        Assert.Equal(SceneIndex.Battle, session.Engine.Scenes.ActiveSceneIndex);
        var d = DataManager.instance!;
        Assert.Equal(hard, d.IsHardDifficulty);
        // The three flags are summed because a difficulty change must leave exactly one of them
        // set.
        Assert.Equal(1, (d.IsEasyDifficulty ? 1 : 0) + (d.IsMediumDifficulty ? 1 : 0) + (d.IsHardDifficulty ? 1 : 0));
        Assert.Equal(enemyBalls, BattleEnemyManager.instance!.EnemyNumberOfBalls);
        Assert.Equal(1f, session.Engine.Time.TimeScale);
    }

    [Fact]
    public void Difficulty_RejectsAnUnknownLevel()
    {
        var e = Assert.Throws<FormatException>(() => LaunchOptions.Parse(["--difficulty", "insane"], _ => null));
        Assert.Contains("easy, medium or hard", e.Message);
    }

    [Fact]
    public void DeveloperKeys_AreOffUnlessTheSwitchOrTheSettingTurnsThemOn()
    {
        // Each session is disposed before the next boot, and the order matters: the switch is
        // tried while no settings file exists, and the file is written last.
        using (var plain = Boot())
            Assert.False(DeveloperKeys.Enabled(plain.Engine));

        using (var switched = Boot("--dev-keys"))
            Assert.True(DeveloperKeys.Enabled(switched.Engine));
        // The switch is for one process: nothing was written.
        Assert.False(File.Exists(Path.Combine(_dir.Path, Settings.FileName)));

        File.WriteAllText(Path.Combine(_dir.Path, Settings.FileName), """{ "developerKeys": true }""");
        using (var set = Boot())
            Assert.True(DeveloperKeys.Enabled(set.Engine));
    }
}

/// <summary>A whole battle, player on the autopilot against the real enemy, from the start screen to the menu.</summary>
public sealed class WholeBattleTests : IDisposable
{
    /// <summary>
    /// 36,000 frames, ten minutes of play at sixty frames a second, so a battle that never finishes
    /// fails instead of hanging.
    /// </summary>
    private const int MaxFrames = 60 * 60 * 10;

    private readonly TempDataDir _dir = new();

    public void Dispose() => _dir.Dispose();

    [Theory]
    [InlineData("easy", 3)]
    [InlineData("hard", 8)]
    public void AutoplayedBattle_EndsOnTheResultScreen_WhoseButtonSavesAndReturnsToTheMenu(string difficulty, int seed)
    {
        var options = LaunchOptions.Parse(["--start", "battle", "--autoplay", "--difficulty", difficulty,
            "--data-dir", _dir.Path, "--seed", seed.ToString(System.Globalization.CultureInfo.InvariantCulture)], _ => null);
        using var session = GameSetup.Boot(options);
        var engine = session.Engine;
        HeadlessHost.RunStartScript(session);
        Assert.False(session.Script.Failed);

        GameObject? screen = null;
        int frames = 0;
        while (frames < MaxFrames && screen == null)
        {
            session.BeforeFrame(HeadlessHost.FrameTime);
            engine.Step(HeadlessHost.FrameTime);
            frames++;
            // A result screen that exists but is inactive counts as not found, so the loop goes on
            // until it is shown.
            screen = engine.FindByName(BattleScene.ResultScreenName) is { ActiveInHierarchy: true } s ? s : null;
        }
        Assert.True(screen != null, $"no result after {frames} frames");
        Assert.Equal(SceneIndex.Battle, engine.Scenes.ActiveSceneIndex);
        var d = DataManager.instance!;
        Assert.True(d.BattlePlayerShotBricks + d.BattleEnemyShotBricks > 0);
        Assert.True(d.BattleEnemyShotBricks > 0, "the enemy destroyed nothing");
        var result = BattleEndScreenManager.instance!;
        Assert.Contains(result.IsWinnerText.Text, new[] { "Winner", "Loser", "Draw" });
        // Coins and score are read before the click, because the click leaves the battle and
        // saves.
        long coins = d.Coins;
        long score = d.score;

        var button = engine.FindByName(BattleScene.ResultButtonName)!.GetComponent<UiButton>()!;
        engine.Step(HeadlessHost.FrameTime);
        Assert.True(button.Click());
        engine.Step(HeadlessHost.FrameTime);
        engine.Step(HeadlessHost.FrameTime);

        Assert.Equal(SceneIndex.MainMenu, engine.Scenes.ActiveSceneIndex);
        var saved = SaveSystem.LoadData(_dir.Path)!;
        Assert.Equal(coins, saved.Coins);
        // The save begins empty, so the high score is this battle's score, with a negative one
        // stored as zero: -40 would be saved as 0.
        Assert.Equal(Math.Max(score, 0), saved.highScore);
        foreach (var (level, text) in engine.Log.Recent)
            Assert.True(level != LogLevel.Error, text);
    }
}
