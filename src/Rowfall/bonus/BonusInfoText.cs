using Rowfall.Field;
using Rowfall.Platform;
using Rowfall.State;

namespace Rowfall.Bonus;

/// <summary>The transient "Bonus collected: " line of the game scenes. Every call starts its own timer and none is
/// cancelled, so the earliest pending timer clears the text.</summary>
public sealed class BonusInfoText : Singleton<BonusInfoText>, IBonusAnnouncer
{
    public const string Prefix = "Bonus collected: ";

    /// <summary>Game seconds a line stays up.</summary>
    public const float ShowSeconds = 2f;

    private static readonly Rgba PlayerColor = Rgba.FromBytes(0, 244, 255);
    private static readonly Rgba EnemyColor = Rgba.FromBytes(255, 0, 0);

    // Names by bonus number (0 is no bonus), and the whole lines, so showing one allocates nothing but its timer.
    private static readonly string[] s_names = ["", "Extra shooter", "Extra balls", "Freeze", "Extra damage", "Laser"];
    private static readonly string[] s_lines = Array.ConvertAll(s_names, name => Prefix + name);

    public UiText? bonusInfoText;

    private static int Index(int bonusNumber) => bonusNumber is >= 1 and <= 5 ? bonusNumber : 0;

    /// <summary>In the battle scene the line takes the collecting side's colour; elsewhere the scene's colour stays.</summary>
    public void SetTextColor(bool enemy)
    {
        if (Engine.Scenes.ActiveSceneIndex != SceneIndex.Battle || bonusInfoText == null)
            return;
        bonusInfoText.Color = enemy ? EnemyColor : PlayerColor;
    }

    public void SetText(int bonusNumber)
    {
        if (bonusInfoText != null)
            bonusInfoText.Text = s_lines[Index(bonusNumber)];
        StartTimer(ShowSeconds);
    }

    protected internal override void OnTimer(int id)
    {
        if (bonusInfoText != null)
            bonusInfoText.Text = "";
    }
}
