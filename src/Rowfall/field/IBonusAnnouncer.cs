namespace Rowfall.Field;

/// <summary>The "Bonus collected" text of a bonus brick (the bonus texts register as it).</summary>
public interface IBonusAnnouncer
{
    void SetTextColor(bool enemy);

    void SetText(int bonusNumber);
}
