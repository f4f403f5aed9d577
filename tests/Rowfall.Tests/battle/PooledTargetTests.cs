/*
 * Checks that an aim target the enemy has lost stays lost when the pool reuses the same object for
 * a new brick. The reference is then equal and the object alive again, so the shooter has to tell
 * the two lives apart.
 */
using Microsoft.Xna.Framework;
using Rowfall.Platform;

namespace Rowfall.Tests.Battle;

public sealed class PooledTargetTests
{
    [Fact]
    public void A_broken_target_back_from_the_pool_as_a_new_brick_still_counts_as_gone()
    {
        using var f = new EnemyField();
        var first = f.Brick(-1.5f, 3f).GameObject;
        f.Brick(1.5f, 3.2f);
        var shooter = f.Shooter;
        shooter.DrawAimMode(2);
        f.Run(1);
        Assert.Same(first, shooter.targetBrick);
        int life = first.Life;

        // The enemy looks away (as during a freeze) while its target breaks and the pool hands the object out again.
        shooter.Enabled = false;
        first.Destroy();
        f.Run(3);
        Assert.True(shooter.IsDestroyed(shooter.targetBrick));
        var template = f.Generator.enemyTemplate!;
        Assert.True(f.Engine.PooledCount(template) > 0, "battle bricks are pooled");
        GameObject? again = null;
        // Draws up to 200 bricks until the same object returns, so the pool's order does not
        // matter. They are placed at 40 and beyond on both axes, far from the two bricks laid
        // above.
        for (int i = 0; i < 200 && !ReferenceEquals(again, first); i++)
            again = f.Engine.Instantiate(template, new Vector2(40f + i, 40f), f.Container);

        Assert.Same(first, again);
        Assert.False(first.IsDestroyed);
        Assert.Equal(life + 1, first.Life);
        Assert.Same(first, shooter.targetBrick);
        Assert.True(shooter.IsDestroyed(shooter.targetBrick));
        f.AssertNoErrors();
    }
}
