using Microsoft.Xna.Framework;
using Rowfall.Bonus;
using Rowfall.Field;
using Rowfall.Platform;
using Rowfall.Tests.Field;

namespace Rowfall.Tests.Bonus;

/// <summary>Steps of the bonus scenarios on the real endless scene.</summary>
internal static class BonusField
{
    public static BonusMenu Menu => BonusMenu.instance!;

    public static void RunSeconds(this FieldRun run, double seconds) =>
        run.Run((int)Math.Round(seconds / HeadlessHost.FrameTime));

    /// <summary>A player ball's killing hit, delivered as the physics layer delivers contacts.</summary>
    public static void ShootDown(this FieldRun run, BrickManager brick)
    {
        brick.health = 1;
        var ball = run.Engine.Instantiate(run.Shooter.ballTemplate!, new Vector2(0f, -2f));
        brick.OnContactBegin(ball);
        // The physics step ends: what the contact asked to settle afterwards (pay-outs, saves) runs.
        run.Engine.AfterStep.Run(run.Engine.Log);
    }

    /// <summary>The first live brick of the field that is still an ordinary one.</summary>
    public static BrickManager LiveBrick(this FieldRun run)
    {
        foreach (var child in run.Bricks)
        {
            var brick = child.GetComponent<BrickManager>();
            if (brick != null && !child.IsDestroying && !brick.bonusBrick)
                return brick;
        }
        throw new InvalidOperationException("no live brick");
    }

    public static void Stock(this FieldRun run, int count)
    {
        var d = run.Data;
        d.extraShooterCounter = d.extraBallsCounter = d.freezeCounter = d.ballDamageCounter = d.laserCounter = count;
        d.maxOfBonus = Math.Max(d.maxOfBonus, count);
        Menu.CheckButtonsInBonusMenu();
        Menu.CheckBonusText();
    }
}
