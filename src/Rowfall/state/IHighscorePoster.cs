namespace Rowfall.State;

/// <summary>Posts the high score to the online table (the highscore client registers as it).</summary>
public interface IHighscorePoster
{
    void ConfirmSaveToDatabase();
}
