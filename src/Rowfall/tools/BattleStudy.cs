using System.Globalization;
using System.Text;
using Rowfall.Menus;
using Rowfall.Pilots;
using Rowfall.Platform;
using Rowfall.Scenes;
using Rowfall.State;

namespace Rowfall.Tools;

/// <summary>
/// How battles go on the real scenes, headless at 1/60 s: per difficulty and player level (all five upgrades at
/// that level), one battle per seed from a fresh data directory (not a bonus game), the aiming autopilot playing
/// (it fires bonuses when a brick comes near the line). Counts each battle's length in game seconds, its result
/// and the bonus bricks each side broke.
/// </summary>
public static class BattleStudy
{
    public const float Dt = 1f / 60f;
    /// <summary>Game seconds after which a battle is cut off and counted at this length.</summary>
    public const float LongestBattle = 600f;

    public static readonly int[] Levels = [1, 5, 10];
    public static readonly string[] Difficulties = ["Easy", "Medium", "Hard"];

    public enum Outcome { Won, Lost, Draw }

    public sealed record Battle(string Difficulty, int Level, int Seed, float Seconds, Outcome Result,
        int PlayerBonuses, int EnemyBonuses, long Score, long EnemyScore);

    /// <summary>Plays one battle of that difficulty at that level from a fresh install.</summary>
    public static Battle Play(string difficulty, int level, int seed, string scratchDirectory)
    {
        string dir = Path.Combine(scratchDirectory, $"{difficulty}-{level}-{seed}");
        Directory.CreateDirectory(dir);
        SaveSystem.SaveBonus(dir, 1);
        using var engine = GameSetup.Boot(new LaunchOptions { DataDirectory = dir, Seed = seed }, e => e.Log.EchoInfo = false).Engine;
        engine.Step(Dt);
        var d = DataManager.instance!;
        d.levelOfBallSpeed = d.levelOfShootingSpeed = d.levelOfBallsNumber = d.levelOfBallDamage = d.levelOfBonusTime = level;
        d.CalculateUpgradeItemsFromLevel();
        d.IsEasyDifficulty = difficulty == "Easy";
        d.IsMediumDifficulty = difficulty == "Medium";
        d.IsHardDifficulty = difficulty == "Hard";
        int playerBonuses = engine.Effects.PlayerBonusBricks, enemyBonuses = engine.Effects.EnemyBonusBricks;
        MainMenu.instance!.PlayBattleMode();
        engine.Step(Dt);
        var pilot = new AimingAutopilot();
        float played = 0f;
        while (engine.Scenes.ActiveSceneIndex == SceneIndex.Battle && played < LongestBattle &&
               EndGameManager.instance?.endGame != true)
        {
            pilot.Feed(engine, Dt);
            engine.Step(Dt);
            if (engine.Time.TimeScale > 0f)
                played += Dt;
        }
        d = DataManager.instance!;
        var result = d.score == d.enemyScore ? Outcome.Draw : d.score > d.enemyScore ? Outcome.Won : Outcome.Lost;
        return new Battle(difficulty, level, seed, played, result, engine.Effects.PlayerBonusBricks - playerBonuses,
            engine.Effects.EnemyBonusBricks - enemyBonuses, d.score, d.enemyScore);
    }

    /// <summary>Every difficulty and level over seeds 1..<paramref name="seeds"/>.</summary>
    public static List<Battle> PlayAll(int seeds, string scratchDirectory)
    {
        var all = new List<Battle>();
        foreach (var difficulty in Difficulties)
            foreach (int level in Levels)
                for (int seed = 1; seed <= seeds; seed++)
                    all.Add(Play(difficulty, level, seed, scratchDirectory));
        return all;
    }

    /// <summary>One line per difficulty and level: battle length (median, shortest, longest), won/lost/draw, and the
    /// bonus bricks each side broke (total over the seeds, and in how many battles the player broke any).</summary>
    public static string Table(IReadOnlyList<Battle> battles)
    {
        var sb = new StringBuilder();
        sb.AppendLine("| difficulty | level | battles | length s, median (min-max) | won / lost / draw | bonus bricks, player (battles with any) | bonus bricks, enemy |");
        sb.AppendLine("|---|---|---|---|---|---|---|");
        foreach (var group in battles.GroupBy(b => (b.Difficulty, b.Level)))
        {
            var g = group.ToList();
            var lengths = g.Select(b => b.Seconds).ToList();
            sb.Append(CultureInfo.InvariantCulture,
                $"| {group.Key.Difficulty} | {group.Key.Level} | {g.Count} | {RunLengthStudy.Median(lengths):0.0} ({lengths.Min():0.0}-{lengths.Max():0.0}) |");
            sb.Append(CultureInfo.InvariantCulture,
                $" {g.Count(b => b.Result == Outcome.Won)} / {g.Count(b => b.Result == Outcome.Lost)} / {g.Count(b => b.Result == Outcome.Draw)} |");
            sb.Append(CultureInfo.InvariantCulture,
                $" {g.Sum(b => b.PlayerBonuses)} ({g.Count(b => b.PlayerBonuses > 0)}) | {g.Sum(b => b.EnemyBonuses)} |");
            sb.AppendLine();
        }
        return sb.ToString();
    }
}
