using Rowfall.Battle;
using Rowfall.Platform;
using Rowfall.Scenes;
using Rowfall.State;
using Rowfall.Tests.State;

namespace Rowfall.Tests.Battle;

/// <summary><c>--start battle</c>, <c>--difficulty</c> and the developer-keys switch, through the one boot path.</summary>
public sealed class BattleStartTests : IDisposable
{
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
        using var session = Boot(["--start", "battle", .. extra]);
        HeadlessHost.RunStartScript(session);
        session.Engine.Step(HeadlessHost.FrameTime);

        Assert.False(session.Script.Failed);
        Assert.Equal(SceneIndex.Battle, session.Engine.Scenes.ActiveSceneIndex);
        var d = DataManager.instance!;
        Assert.Equal(hard, d.IsHardDifficulty);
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
