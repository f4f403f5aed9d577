
namespace Rowfall.State;

// The high-score rule and the game state's side of the online highscore table.
public sealed partial class DataManager
{
    /// <summary>The high-score rule, the one place it is written: a run's score above the high score becomes it.
    /// <paramref name="announce"/> marks it new for the main menu to say so (the end of a run, Main menu from the
    /// pause menu; not Quit or closing the window). True when the score was a new high score.</summary>
    public bool RecordHighScore(bool announce)
    {
        if (score <= highScore)
            return false;
        highScore = score;
        if (announce)
            newHighScore = true;
        return true;
    }

    /// <summary>Posts the high score to the online table once a nickname is registered; otherwise does nothing.</summary>
    public void SetHighscoreToDatabase()
    {
        if (string.IsNullOrEmpty(nickname))
            return;
        var client = Engine.Instances.Live<IHighscorePoster>();
        if (client == null)
        {
            Engine.Log.Warning("no highscore client in this scene: the high score is not posted");
            return;
        }
        client.ConfirmSaveToDatabase();
    }
}
