using System.Globalization;
using System.Text;
using Rowfall.Field;
using Rowfall.Menus;
using Rowfall.Platform;
using Rowfall.State;

namespace Rowfall.Scenes;

/// <summary>
/// How long endless runs last on the real scenes, headless at 1/60 s: a run with no input at all, a run of the
/// aiming autopilot at starting upgrades, and a player's first runs in a row, each followed by buying the cheapest
/// upgrades the coins allow. Each seed plays from a fresh data directory, as a new player does; the first run of an
/// install is a bonus game (full bonus bar). The autopilot aims and fires bonuses; one more run aims only.
/// </summary>
public static class RunLengthStudy
{
    public const float Dt = 1f / 60f;
    /// <summary>Game seconds after which a run is cut off and counted at this length.</summary>
    public const float LongestRun = 600f;

    /// <param name="BonusBricks">Per run, in table order (idle, aiming only, then <paramref name="Runs"/>): whether a
    /// bonus brick came onto the field.</param>
    public sealed record Result(int Seed, float Idle, float AimOnly, float[] Runs, bool[] BonusBricks);

    /// <summary>Plays one seed: an idle first run, then <paramref name="runs"/> autopilot runs on a second fresh
    /// install (the first of them at starting upgrades), buying the cheapest upgrades after each.</summary>
    public static Result Play(int seed, int runs, string scratchDirectory)
    {
        float idle;
        bool sawIdle, sawAimOnly;
        var saw = new bool[runs + 2];
        using (var engine = NewEngine(seed, Path.Combine(scratchDirectory, $"idle-{seed}")))
            (idle, sawIdle) = PlayRun(engine, null);

        float aimOnly;
        using (var engine = NewEngine(seed, Path.Combine(scratchDirectory, $"aim-only-{seed}")))
            (aimOnly, sawAimOnly) = PlayRun(engine, new AimingAutopilot { UsesBonuses = false });

        var lengths = new float[runs];
        using (var engine = NewEngine(seed, Path.Combine(scratchDirectory, $"aim-{seed}")))
        {
            var pilot = new AimingAutopilot();
            for (int r = 0; r < runs; r++)
            {
                (lengths[r], saw[r + 2]) = PlayRun(engine, pilot);
                BuyCheapestUpgrades();
            }
        }
        saw[0] = sawIdle;
        saw[1] = sawAimOnly;
        return new Result(seed, idle, aimOnly, lengths, saw);
    }

    /// <summary>A table of run lengths in seconds, one line per seed and a median line.</summary>
    public static string Table(IReadOnlyList<Result> results)
    {
        var sb = new StringBuilder();
        int runs = results.Count > 0 ? results[0].Runs.Length : 0;
        sb.Append("| seed | idle | aiming only, starting upgrades |");
        for (int r = 0; r < runs; r++)
            sb.Append(r == 0 ? " autopilot, starting upgrades |" : $" autopilot after run {r} |");
        sb.AppendLine();
        sb.Append("|---|---|---|");
        for (int r = 0; r < runs; r++)
            sb.Append("---|");
        sb.AppendLine();
        foreach (var res in results)
        {
            sb.Append(CultureInfo.InvariantCulture, $"| {res.Seed} | {res.Idle:0.0}{Star(res, 0)} | {res.AimOnly:0.0}{Star(res, 1)} |");
            for (int r = 0; r < res.Runs.Length; r++)
                sb.Append(CultureInfo.InvariantCulture, $" {res.Runs[r]:0.0}{Star(res, r + 2)} |");
            sb.AppendLine();
        }
        sb.Append(CultureInfo.InvariantCulture, $"| median | {Median(results.Select(r => r.Idle)):0.0} | {Median(results.Select(r => r.AimOnly)):0.0} |");
        for (int r = 0; r < runs; r++)
            sb.Append(CultureInfo.InvariantCulture, $" {Median(results.Select(x => x.Runs[r])):0.0} |");
        sb.AppendLine();
        sb.AppendLine();
        sb.AppendLine("* a bonus brick came onto the field in that run");
        return sb.ToString();
    }

    private static string Star(Result r, int column) => r.BonusBricks[column] ? "*" : "";

    public static float Median(IEnumerable<float> values)
    {
        var v = values.Order().ToArray();
        if (v.Length == 0)
            return 0f;
        return v.Length % 2 == 1 ? v[v.Length / 2] : (v[v.Length / 2 - 1] + v[v.Length / 2]) * 0.5f;
    }

    private static Engine NewEngine(int seed, string dir)
    {
        Directory.CreateDirectory(dir);
        var engine = GameSetup.Boot(new LaunchOptions { DataDirectory = dir, Seed = seed }, e => e.Log.EchoInfo = false).Engine;
        engine.Step(Dt);
        return engine;
    }

    /// <summary>Starts a run from the main menu as its button does and plays it to its end; returns its length in
    /// game seconds, up to the moment the run stopped.</summary>
    private static (float Seconds, bool SawBonusBrick) PlayRun(Engine engine, Autopilot? pilot)
    {
        MainMenu.instance!.PlayEndlessMode();
        engine.Step(Dt);
        float played = 0f;
        bool saw = false;
        while (engine.Scenes.ActiveSceneIndex == SceneIndex.Endless && played < LongestRun)
        {
            pilot?.Feed(engine, Dt);
            engine.Step(Dt);
            if (engine.Time.TimeScale > 0f)
                played += Dt;
            saw |= engine.CountWithTag(Tags.BonusBrick) > 0;
        }
        if (pilot != null)
            engine.Input.SetPointer(false, engine.Input.PointerPosition);
        // Back in the menu (or cut off): let the menu run its first frame.
        for (int i = 0; i < 600 && engine.Scenes.ActiveSceneIndex != SceneIndex.MainMenu; i++)
            engine.Step(Dt);
        engine.Step(Dt);
        return (played, saw);
    }

    /// <summary>Buys the cheapest upgrade while the coins allow.</summary>
    private static void BuyCheapestUpgrades()
    {
        var menu = MainMenu.instance;
        var d = DataManager.instance;
        if (menu == null || d == null)
            return;
        while (true)
        {
            (int Price, Action Buy)[] offers =
            [
                (Price(d, d.levelOfBallSpeed, d.maxLevel100, MainMenu.BallSpeedPriceBase), menu.BuyBallSpeed),
                (Price(d, d.levelOfShootingSpeed, d.maxLevel50, MainMenu.ShootingSpeedPriceBase), menu.BuyShootingSpeed),
                (Price(d, d.levelOfBallsNumber, d.maxLevel100, MainMenu.BallNumbersPriceBase), menu.BuyNumberOfBall),
                (Price(d, d.levelOfBallDamage, d.maxLevel50, MainMenu.BallDamagePriceBase), menu.BuyBallDamage),
                (Price(d, d.levelOfBonusTime, d.maxLevel50, MainMenu.BonusTimePriceBase), menu.BuyBonusTime),
            ];
            var cheapest = offers.MinBy(o => o.Price);
            if (cheapest.Price == int.MaxValue || d.Coins < cheapest.Price)
                return;
            cheapest.Buy();
        }
    }

    private static int Price(DataManager d, int level, int highest, int basePrice) =>
        level >= highest ? int.MaxValue : d.GetPriceFromLevel(level, basePrice);
}
