using Rowfall.Platform;
using Rowfall.State;

namespace Rowfall.Menus;

/// <summary>
/// The settings screen's nickname row: while no nickname is registered it offers "Choose", which leaves the settings
/// for the menu and opens the nickname form, so a player who said "Not now" (even with "Don't show again") can still
/// join the online table. The row shows the registered nickname whenever the screen opens.
/// </summary>
public sealed class NicknameChoice : Component
{
    /// <summary>How far the "Not set" text moves left to make room for the button.</summary>
    public const float ButtonRoom = 140f;

    public SettingsManager settings = null!;
    public UiButton chooseButton = null!;
    public Action? OpenForm;

    private bool _shifted;

    protected internal override void Awake() => chooseButton.OnClick = () => OpenForm?.Invoke();

    protected internal override void OnEnable()
    {
        bool none = string.IsNullOrEmpty(DataManager.instance?.nickname);
        settings.SetNicknameText();
        chooseButton.GameObject.SetActive(none);
        if (none == _shifted)
            return;
        _shifted = none;
        float dx = none ? -ButtonRoom : ButtonRoom;
        settings.NicknameText.OffsetMin.X += dx;
        settings.NicknameText.OffsetMax.X += dx;
    }
}
