using Rowfall.Platform;

namespace Rowfall.Online;

/// <summary>The online table screen: opening or refreshing it clears the rows and fetches the table again.</summary>
public sealed class HighscoreTableScreen : Component
{
    public DatabaseHighscore client = null!;

    public void Open()
    {
        GameObject.SetActive(true);
        Refresh();
    }

    public void Refresh()
    {
        client.DestroyAllRow();
        client.GetTheScores();
    }

    public void Close() => GameObject.SetActive(false);
}
