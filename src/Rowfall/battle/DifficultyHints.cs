using System.Globalization;
using Rowfall.Platform;
using Rowfall.State;

namespace Rowfall.Battle;

/// <summary>
/// The difficulty panel's hints, written each time the panel opens: the enemy each difficulty brings against the
/// player's current levels (balls, ball damage, bonus time), worked out by the same rules the battle uses.
/// </summary>
public sealed class DifficultyHints : Component
{
    public UiText? EasyHint;
    public UiText? MediumHint;
    public UiText? HardHint;

    protected internal override void OnEnable()
    {
        var d = DataManager.instance;
        if (d == null)
            return;
        Write(EasyHint, d, BattleEnemyManager.Easy, "");
        Write(MediumHint, d, BattleEnemyManager.Medium, "");
        Write(HardHint, d, BattleEnemyManager.Hard, "\nA win pays double");
    }

    /// <summary>The hint of one difficulty for the player's levels in <paramref name="d"/>.</summary>
    public static string HintText(DataManager d, BattleEnemyManager.Offsets offsets, string after = "")
    {
        var e = BattleEnemyManager.StrengthFor(d, offsets);
        var c = CultureInfo.InvariantCulture;
        return string.Format(c, "Enemy: {0} {1}, damage {2}\nbonuses last {3:0.#} s{4}",
            e.NumberOfBalls, e.NumberOfBalls == 1 ? "ball" : "balls", e.BallDamage, e.BonusTime, after);
    }

    private static void Write(UiText? text, DataManager d, BattleEnemyManager.Offsets offsets, string after)
    {
        if (text != null)
            text.Text = HintText(d, offsets, after);
    }
}
