namespace Rowfall.State;

/// <summary>Shows that an achievement (1 to 5) was reached.</summary>
public interface IAchievementAnnouncer
{
    void SetText(int bonusNumber);
}
