
namespace Rowfall.State;

// The game state's side of the online highscore table.
public sealed partial class DataManager
{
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
