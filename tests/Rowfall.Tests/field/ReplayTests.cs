using Rowfall.Bonus;
using Rowfall.Platform;

namespace Rowfall.Tests.Field;

/// <summary>A seeded run replays exactly: pooled balls, swept bounces and brick rows come out the same.</summary>
public sealed class ReplayTests
{
    private static List<float> Play(int seed)
    {
        using var run = new FieldRun(seed: seed);
        var pilot = new Autopilot();
        var figures = new List<float>();
        // The field every 250 frames, so the comparison holds whenever in the 1500 frames the run ends.
        run.Run(1500, (engine, frame) =>
        {
            if (frame % 250 == 249)
                Record(run, figures);
            if (engine.FindComponent<BonusMenu>() is { } menu)
                menu.extraBall = 30;
            pilot.Feed(engine, HeadlessHost.FrameTime);
        });
        Record(run, figures);
        return figures;
    }

    private static void Record(FieldRun run, List<float> figures)
    {
        figures.Add(run.Data.score);
        figures.Add(run.Data.collectedCoins);
        figures.Add(run.Engine.ObjectsCreated);
        foreach (var o in run.Engine.Objects)
        {
            if (o.IsDestroying || !(o.CompareTag(Tags.Player) || o.CompareTag(Tags.Bricks)))
                continue;
            figures.Add(o.Transform.Position.X);
            figures.Add(o.Transform.Position.Y);
        }
    }

    [Theory]
    // Seeds whose run lasts past the 1500 frames (each run starts from its own seed drawn from the game's).
    [InlineData(14)]
    [InlineData(19)]
    public void Same_seed_same_run(int seed)
    {
        var first = Play(seed);
        var second = Play(seed);

        Assert.True(first.Count > 100, $"only {first.Count} figures: the run had no balls or bricks");
        Assert.Equal(first, second);
    }
}
