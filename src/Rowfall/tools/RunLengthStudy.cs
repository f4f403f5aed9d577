using System.Globalization;
using System.Text;
using Rowfall.Field;
using Rowfall.Menus;
using Rowfall.Pilots;
using Rowfall.Platform;
using Rowfall.Scenes;
using Rowfall.State;

namespace Rowfall.Tools;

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
    /// <param name="Stats">Per run, in the same order: what happened in it.</param>
    public sealed record Result(int Seed, float Idle, float AimOnly, float[] Runs, bool[] BonusBricks, RunStats[] Stats);

    /// <summary>What one run did: health the balls took off bricks and health laid in new bricks, bricks broken,
    /// shots, balls in play on average, seconds at the fast pace, and the player's ball number and speed.</summary>
    public sealed record RunStats(float Seconds, long Hits, long Laid, int Broken, int Shots, float BallsInPlay,
        float FastSeconds, int Balls, float BallSpeed)
    {
        public float HitsPerSecond => Seconds > 0f ? Hits / Seconds : 0f;
        public float LaidPerSecond => Seconds > 0f ? Laid / Seconds : 0f;
        public float HitsPerShot => Shots > 0 ? Hits / (float)Shots : 0f;
        /// <summary>Seconds a ball lives, from its shot to its loss.</summary>
        public float BallLife => Shots > 0 ? BallsInPlay * Seconds / Shots : 0f;
    }

    /// <summary>Plays one seed: an idle first run, then <paramref name="runs"/> autopilot runs on a second fresh
    /// install (the first of them at starting upgrades), buying the cheapest upgrades after each.</summary>
    public static Result Play(int seed, int runs, string scratchDirectory)
    {
        float idle;
        bool sawIdle, sawAimOnly;
        var saw = new bool[runs + 2];
        var stats = new RunStats[runs + 2];
        using (var engine = NewEngine(seed, Path.Combine(scratchDirectory, $"idle-{seed}")))
            (idle, sawIdle, stats[0]) = PlayRun(engine, null);

        float aimOnly;
        using (var engine = NewEngine(seed, Path.Combine(scratchDirectory, $"aim-only-{seed}")))
            (aimOnly, sawAimOnly, stats[1]) = PlayRun(engine, new AimingAutopilot { UsesBonuses = false });

        var lengths = new float[runs];
        using (var engine = NewEngine(seed, Path.Combine(scratchDirectory, $"aim-{seed}")))
        {
            var pilot = new AimingAutopilot();
            for (int r = 0; r < runs; r++)
            {
                (lengths[r], saw[r + 2], stats[r + 2]) = PlayRun(engine, pilot);
                BuyCheapestUpgrades();
            }
        }
        saw[0] = sawIdle;
        saw[1] = sawAimOnly;
        return new Result(seed, idle, aimOnly, lengths, saw, stats);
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

    /// <summary>Medians over the seeds of what the runs did, one line per figure and one column per run of the
    /// run-length table.</summary>
    public static string StatsTable(IReadOnlyList<Result> results)
    {
        var sb = new StringBuilder();
        int columns = results.Count > 0 ? results[0].Stats.Length : 0;
        sb.Append("| median over the seeds | idle | aiming only |");
        for (int r = 2; r < columns; r++)
            sb.Append(CultureInfo.InvariantCulture, $" autopilot run {r - 1} |");
        sb.AppendLine();
        sb.Append("|---|");
        for (int r = 0; r < columns; r++)
            sb.Append("---|");
        sb.AppendLine();
        (string Name, Func<RunStats, float> Value, string Format)[] rows =
        [
            ("balls (level) at the start", s => s.Balls, "0"),
            ("ball speed, units/s", s => s.BallSpeed, "0.0"),
            ("health taken off bricks per second", s => s.HitsPerSecond, "0.0"),
            ("health laid in new bricks per second", s => s.LaidPerSecond, "0.0"),
            ("bricks broken", s => s.Broken, "0"),
            ("shots per second", s => s.Seconds > 0f ? s.Shots / s.Seconds : 0f, "0.0"),
            ("balls in play on average", s => s.BallsInPlay, "0.0"),
            ("seconds a ball lives", s => s.BallLife, "0.00"),
            ("health taken per shot", s => s.HitsPerShot, "0.00"),
            ("seconds at the fast pace", s => s.FastSeconds, "0.0"),
        ];
        foreach (var (name, value, format) in rows)
        {
            sb.Append(CultureInfo.InvariantCulture, $"| {name} |");
            for (int r = 0; r < columns; r++)
                sb.Append(' ').Append(Median(results.Select(x => value(x.Stats[r]))).ToString(format, CultureInfo.InvariantCulture)).Append(" |");
            sb.AppendLine();
        }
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
    private static (float Seconds, bool SawBonusBrick, RunStats Stats) PlayRun(Engine engine, Autopilot? pilot)
    {
        var data = DataManager.instance!;
        int balls = data.NumberOfBalls;
        float speed = data.BallSpeed;
        MainMenu.instance!.PlayEndlessMode();
        engine.Step(Dt);
        float played = 0f;
        bool saw = false;
        var tally = new Tally();
        while (engine.Scenes.ActiveSceneIndex == SceneIndex.Endless && played < LongestRun)
        {
            pilot?.Feed(engine, Dt);
            engine.Step(Dt);
            if (engine.Time.TimeScale > 0f)
            {
                played += Dt;
                if (engine.Scenes.ActiveSceneIndex == SceneIndex.Endless)
                    tally.Frame(engine);
            }
            saw |= engine.CountWithTag(Tags.BonusBrick) > 0;
        }
        if (pilot != null)
            engine.Input.SetPointer(false, engine.Input.PointerPosition);
        // Back in the menu (or cut off): let the menu run its first frame.
        for (int i = 0; i < 600 && engine.Scenes.ActiveSceneIndex != SceneIndex.MainMenu; i++)
            engine.Step(Dt);
        engine.Step(Dt);
        return (played, saw, tally.Stats(played, balls, speed));
    }

    /// <summary>Counts a run frame by frame from the bricks and balls on the field. A brick's health going down is
    /// health taken; a brick that is gone was broken (its last health taken); a new brick (or a pooled one laid again
    /// at the top) adds its health to what was laid.</summary>
    private sealed class Tally
    {
        private readonly List<BrickManager> _bricks = new();
        private Dictionary<BrickManager, (int Health, float Y)> _last = new();
        private Dictionary<BrickManager, (int Health, float Y)> _now = new();
        private long _hits, _laid;
        private int _broken, _shots, _lastBalls;
        private float _ballSeconds, _fast, _seconds;

        public void Frame(Engine engine)
        {
            engine.FindComponents(_bricks);
            _now.Clear();
            foreach (var b in _bricks)
            {
                if (b.GameObject.IsDestroying || !b.GameObject.ActiveInHierarchy || b.health <= 0)
                    continue;
                float y = b.Transform.Position.Y;
                _now[b] = (b.health, y);
                if (_last.TryGetValue(b, out var was) && y <= was.Y + 0.5f)
                {
                    if (b.health < was.Health)
                        _hits += was.Health - b.health;
                }
                else
                {
                    _laid += b.healthDamage;
                    if (_last.TryGetValue(b, out var before))
                        Gone(before.Health);
                }
            }
            foreach (var (b, was) in _last)
                if (!_now.ContainsKey(b))
                    Gone(was.Health);
            (_last, _now) = (_now, _last);

            int balls = engine.CountWithTag(Tags.Player);
            if (balls > _lastBalls)
                _shots += balls - _lastBalls;
            _lastBalls = balls;
            _ballSeconds += balls * Dt;
            if (DataManager.instance?.BrickSpeed >= 1f)
                _fast += Dt;
            _seconds += Dt;
        }

        private void Gone(int health)
        {
            _hits += health;
            _broken++;
        }

        public RunStats Stats(float seconds, int balls, float speed) =>
            new(seconds, _hits, _laid, _broken, _shots, _seconds > 0f ? _ballSeconds / _seconds : 0f, _fast, balls, speed);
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
            var offers = Upgrade.All.Select(u => (Price: u.IsMaxed(d) ? int.MaxValue : u.Price(d), Upgrade: u)).ToArray();
            var cheapest = offers.MinBy(o => o.Price);
            if (cheapest.Price == int.MaxValue || d.Coins < cheapest.Price)
                return;
            menu.Buy(cheapest.Upgrade);
        }
    }
}
