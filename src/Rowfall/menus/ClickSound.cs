using Rowfall.Platform;

namespace Rowfall.Menus;

/// <summary>Plays the scene's click sound whenever a control is operated.</summary>
public sealed class ClickSound : Component
{
    public string soundName = SoundNames.Click;

    protected internal override void OnEnable() => Engine.Ui.Clicked += OnClicked;

    protected internal override void OnDisable() => Engine.Ui.Clicked -= OnClicked;

    private void OnClicked(UiSelectable control) => AudioManager.instance?.PlaySound(soundName);
}
