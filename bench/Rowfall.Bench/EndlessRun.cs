using System.Diagnostics;
using Rowfall.Bonus;
using Rowfall.Field;
using Rowfall.Platform;
using Rowfall.Replay;
using Rowfall.Scenes;
using Rowfall.State;

namespace Rowfall.Bench;

/// <summary>Figures of one run of the endless scene.</summary>
public sealed class EndlessResult
{
    public required FrameTimes Frames;
    public double StepMeanUs;
    public int PhysicsSteps;
    public int FramesWithStep;
    public long AllocatedAll;
    public long AllocatedRowFrames;
    public int RowFrames;
    public long AllocatedLaunchFrames;
    public int LaunchFrames;
    public long AllocatedBonusFrames;
    public int BonusFrames;
    public long AllocatedOtherFrames;
    public int OtherFrames;
    public int AllocatingFrames;
    public long MaxFrameAlloc;
    public double BallsInPlayMean;
    /// <summary>Every moving ball, the extra shooters' included.</summary>
    public double AllBallsInPlayMean;
    public int GcCount;
    public bool StillRunning;
    /// <summary>The field at evenly spaced moments of the measured window (empty unless asked for).</summary>
    public List<FieldSnapshot> Fields = new();
    /// <summary>Bricks on the field, mean over the measured frames.</summary>
    public double BricksMean;
    public Dictionary<string, int>? AllocTypes;
    /// <summary>The first frame of the run, which puts every ball in play (created and stepped once), in ms.</summary>
    public double FillMs;
    /// <summary>One frame after the measured window in which every ball in play is destroyed, in ms (0 unless asked).</summary>
    public double DrainMs;
    /// <summary>Hash of the end state after the measured window (null unless asked).</summary>
    public byte[]? EndHash;
    /// <summary>The host's drawing order asked for after every measured frame (outside the frame's time), mean µs,
    /// and the bytes it allocated over the window.</summary>
    public double DrawOrderMeanUs;
    public long DrawOrderAllocated;
}

/// <summary>
/// The real endless scene as players get it, under the autopilot, at dt = 1/60. The bench keeps
/// <c>balls</c> balls at 14.9 units/s in play (a ball that leaves at the bottom line is replaced, as a volley would
/// replace it) and takes away bricks that come near the bottom line, so the run never ends. Every 10 s it fires one
/// of the five bonuses from the bonus bar, in turn. The timed section is the whole frame: autopilot input, ball
/// replacement, bonus presses, the engine's frame and the pruning.
/// </summary>
public static class EndlessRun
{
    public const float BallSpeed = 14.9f;
    public const float FrameSeconds = 1f / 60f;
    /// <summary>Bricks below this height are taken away before they end the run.</summary>
    public const float RemoveBelowY = -1.5f;
    /// <summary>A bonus is fired every this many frames (10 s).</summary>
    public const int BonusEveryFrames = 600;

    /// <summary>The bench's balls are put below the shooter, as the game's are (<c>--below-shooter</c>); else at the top
    /// of the hierarchy.</summary>
    public static bool BallsBelowShooter { get; set; }

    public static EndlessResult Measure(int balls, float warmUpSeconds, float measuredSeconds, int snapshots = 0,
        bool allocTypes = false, bool drain = false, bool drawOrder = false, bool endHash = false) =>
        Measure(balls, warmUpSeconds, measuredSeconds, RemoveBelowY, snapshots, allocTypes, drain, drawOrder, endHash);

    /// <param name="removeBelowY">Bricks below this height are taken away; lower keeps a fuller field.</param>
    /// <param name="snapshots">Moments of the measured window at which the field is captured for the baselines
    /// (between frames, outside the timed and counted part).</param>
    /// <param name="drain">After the measured window, time one frame that destroys every ball in play.</param>
    /// <param name="drawOrder">After every measured frame, time the drawing order a window would ask for.</param>
    /// <param name="endHash">After the measured window, hash the end state (every object's pose, the run's state).</param>
    public static EndlessResult Measure(int balls, float warmUpSeconds, float measuredSeconds, float removeBelowY, int snapshots = 0,
        bool allocTypes = false, bool drain = false, bool drawOrder = false, bool endHash = false)
    {
        var dir = Path.Combine(Path.GetTempPath(), $"rowfall-bench-endless-{Environment.ProcessId}-{balls}");
        var options = new LaunchOptions { DataDirectory = dir, Seed = 1234, Start = "endless" };
        var session = GameSetup.Boot(options);
        var engine = session.Engine;
        HeadlessHost.RunStartScript(session, FrameSeconds);
        var data = DataManager.instance!;
        data.BallSpeed = BallSpeed;
        data.NumberOfBalls = balls;
        var shooter = engine.FindComponent<Shooter>()!;
        var generator = engine.FindComponent<GenerateBricks>()!;
        var bricks = new List<GameObject>(256);
        var autopilot = new Autopilot();
        var launch = new Random(99);
        // The player's levels size the ball pool as the scene loads; the bench keeps more balls in play than those
        // give, so it gives the pool room for its own (twice its balls, as the scene does for a volley). The copies
        // are destroyed before any frame of theirs and wait in the pool from the first frame on.
        var room = new List<GameObject>(balls * 2);
        for (int i = 0; i < balls * 2; i++)
            room.Add(engine.Instantiate(shooter.ballTemplate!, shooter.rayStartPosition, BallsBelowShooter ? shooter.GameObject : null));
        foreach (var copy in room)
            copy.Destroy();

        // Returns how many balls it put in play (their bodies are made in the next physics step).
        // Gives the player one of the bonus and presses its button, as a tap on the bar does.
        void FireBonus(int kind)
        {
            if (BonusMenu.instance is not { } menu)
                return;
            switch (kind % 5)
            {
                case 0: data.extraShooterCounter++; menu.ClickOnExtraShooter(); break;
                case 1: data.extraBallsCounter++; menu.ClickOnExtraBall(); break;
                case 2: data.freezeCounter++; menu.ClickOnFreeze(); break;
                case 3: data.ballDamageCounter++; menu.ClickOnBallDamage(); break;
                default: data.laserCounter++; menu.ClickOnLaser(); break;
            }
        }

        int Frame()
        {
            shooter.numberOfBalls = balls;
            shooter.ballSpeed = BallSpeed;
            shooter.shootingSpeed = 0.02f;
            if (BonusMenu.instance is { } menu)
                menu.extraBall = balls;
            autopilot.Feed(engine, FrameSeconds);
            int added = 0;
            for (int n = engine.CountWithTag(Tags.Player); n < balls; n++, added++)
            {
                var ball = engine.Instantiate(shooter.ballTemplate!, shooter.rayStartPosition, BallsBelowShooter ? shooter.GameObject : null);
                double angle = 0.35 + launch.NextDouble() * (Math.PI - 0.7);
                ball.GetComponent<Rigidbody>()!.Velocity =
                    new Microsoft.Xna.Framework.Vector2((float)Math.Cos(angle), (float)Math.Sin(angle)) * BallSpeed;
            }
            return added;
        }

        void Prune()
        {
            engine.FindObjectsWithTag(Tags.Bricks, bricks);
            foreach (var b in bricks)
                if (b.Parent != null && b.Transform.Position.Y < removeBelowY)
                    b.Destroy();
        }

        var result = new EndlessResult { Frames = new FrameTimes((int)(measuredSeconds / FrameSeconds)) };
        int warmUpFrames = (int)(warmUpSeconds / FrameSeconds);
        for (int i = 0; i < warmUpFrames; i++)
        {
            long start = Stopwatch.GetTimestamp();
            Frame();
            engine.Step(FrameSeconds);
            Prune();
            if (i == 0)
                result.FillMs = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            // The drawing order as a window has it by then: asked for after the last warm-up frames, so the lists it
            // is made in have reached their size (a high-water cost a window pays once).
            if (drawOrder && i >= warmUpFrames - 2)
                engine.Drawing.Sorted();
        }

        using var probe = allocTypes ? new AllocProbe() : null;
        if (probe != null)
            probe.On = true;
        int measured = (int)(measuredSeconds / FrameSeconds);
        long stepTicksBefore = engine.Physics.StepTicksTotal;
        long stepsBefore = engine.Physics.StepCount;
        int gcBefore = GC.CollectionCount(0);
        long ballsSum = 0, allBallsSum = 0, bricksSum = 0, drawTicks = 0;
        int snapshotEvery = snapshots > 0 ? Math.Max(1, measured / snapshots) : int.MaxValue;
        for (int i = 0; i < measured; i++)
        {
            var lastBrick = generator.enemy;
            long steps = engine.Physics.StepCount;
            long before = GC.GetAllocatedBytesForCurrentThread();
            result.Frames.Begin();
            bool bonus = i % BonusEveryFrames == BonusEveryFrames / 2;
            if (bonus)
                FireBonus(i / BonusEveryFrames);
            int added = Frame();
            engine.Step(FrameSeconds);
            Prune();
            result.Frames.End();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (drawOrder)
            {
                long drawStart = Stopwatch.GetTimestamp();
                engine.Drawing.Sorted();
                drawTicks += Stopwatch.GetTimestamp() - drawStart;
                result.DrawOrderAllocated += GC.GetAllocatedBytesForCurrentThread() - before - bytes;
            }
            result.AllocatedAll += bytes;
            if (bytes > 0)
                result.AllocatingFrames++;
            result.MaxFrameAlloc = Math.Max(result.MaxFrameAlloc, bytes);
            if (engine.Physics.StepCount != steps)
                result.FramesWithStep++;
            if (bonus)
            {
                result.AllocatedBonusFrames += bytes;
                result.BonusFrames++;
            }
            else if (!ReferenceEquals(generator.enemy, lastBrick))
            {
                result.AllocatedRowFrames += bytes;
                result.RowFrames++;
            }
            else if (added > 0)
            {
                result.AllocatedLaunchFrames += bytes;
                result.LaunchFrames++;
            }
            else
            {
                result.AllocatedOtherFrames += bytes;
                result.OtherFrames++;
            }
            ballsSum += engine.CountWithTag(Tags.Player);
            allBallsSum += engine.Physics.DynamicBodyCount;
            bricksSum += engine.CountWithTag(Tags.Bricks) - 1; // the container carries the tag too
            if (i % snapshotEvery == snapshotEvery / 2 && result.Fields.Count < snapshots)
                result.Fields.Add(FieldSnapshot.Capture(engine, shooter.rayStartPosition, BallSpeed, removeBelowY));
        }
        if (probe != null)
        {
            probe.On = false;
            result.AllocTypes = new Dictionary<string, int>(probe.Types);
        }
        result.GcCount = GC.CollectionCount(0) - gcBefore;
        result.DrawOrderMeanUs = drawTicks * 1e6 / Stopwatch.Frequency / Math.Max(1, measured);
        result.PhysicsSteps = (int)(engine.Physics.StepCount - stepsBefore);
        result.StepMeanUs = (engine.Physics.StepTicksTotal - stepTicksBefore) * 1e6 / Stopwatch.Frequency / Math.Max(1, result.PhysicsSteps);
        result.BallsInPlayMean = (double)ballsSum / measured;
        result.AllBallsInPlayMean = (double)allBallsSum / measured;
        result.BricksMean = (double)bricksSum / measured;
        result.StillRunning = engine.Scenes.ActiveSceneIndex == SceneIndex.Endless;
        if (endHash)
            result.EndHash = EndState.Hash(engine, data);
        if (drain)
        {
            var inPlay = new List<GameObject>(balls);
            engine.FindObjectsWithTag(Tags.Player, inPlay);
            long start = Stopwatch.GetTimestamp();
            foreach (var ball in inPlay)
                ball.Destroy();
            engine.Step(FrameSeconds);
            result.DrainMs = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }
        session.Dispose();
        try { Directory.Delete(dir, recursive: true); }
        catch (IOException) { }
        return result;
    }
}
