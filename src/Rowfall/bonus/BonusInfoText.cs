using Rowfall.State;

namespace Rowfall.Bonus;

/// <summary>The transient "Bonus collected" message. Behaviour lands with the bonus texts.</summary>
public sealed class BonusInfoText : Singleton<BonusInfoText>
{
    public void SetTextColor(bool enemy) => _ = enemy;

    public void SetText(int bonusNumber) => _ = bonusNumber;
}
