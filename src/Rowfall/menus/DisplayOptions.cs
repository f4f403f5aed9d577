using Rowfall.Platform;

namespace Rowfall.Menus;

/// <summary>The settings screen's display toggles: "Reduced effects" (no shake, no flashes, fewer particles) and
/// borderless fullscreen. Both live in the operator settings file, not in the game's save.</summary>
public sealed class DisplayOptions : Component
{
    public UiToggle reducedEffectsToggle = null!;
    public UiToggle fullscreenToggle = null!;

    protected internal override void Awake()
    {
        reducedEffectsToggle.OnValueChanged = on => Engine.Effects.Reduced = on;
        fullscreenToggle.OnValueChanged = on => Engine.Display.Fullscreen = on;
    }

    // F11 may change the mode while the screen is open, or did since it was last open.
    protected internal override void OnEnable()
    {
        reducedEffectsToggle.SetIsOnWithoutNotify(Engine.Effects.Reduced);
        fullscreenToggle.SetIsOnWithoutNotify(Engine.Display.Fullscreen);
    }

    protected internal override void Update()
    {
        if (fullscreenToggle.IsOn != Engine.Display.Fullscreen)
            fullscreenToggle.SetIsOnWithoutNotify(Engine.Display.Fullscreen);
    }
}
