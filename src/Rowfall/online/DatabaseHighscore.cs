using Rowfall.State;

namespace Rowfall.Online;

/// <summary>
/// The highscore table client as the menus reach it. A placeholder: behaviour lands with the highscore/advertising
/// issue; until then a high score handed over is not posted.
/// </summary>
public class DatabaseHighscore : Singleton<DatabaseHighscore>
{
    /// <summary>Stores the nickname if none is stored and posts the high score.</summary>
    public virtual void ConfirmSaveToDatabase() { }
}
