using Rowfall.Battle;
using Rowfall.Platform;

namespace Rowfall.Bonus;

/// <summary>The frost cover of a brick: shown while a freeze is on (in battle, either side's).</summary>
public sealed class BrickFrost : Component
{
    public SpriteRenderer? frost;

    protected internal override void Update()
    {
        if (frost == null)
            return;
        bool frozen = BonusMenu.instance?.freeze == true || BattleBonusManager.instance?.ISFreeze == true;
        frost.Visible = frozen;
    }
}
