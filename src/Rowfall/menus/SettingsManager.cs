/*
 * Keeps the settings widgets, the public copies of their values, the game state and the audio
 * volumes in step. Start fills the widgets from the game state; after that the Change methods
 * carry values the other way, from a widget to its copy here and to the game state, with volumes
 * also passed to the audio manager. They write to memory only, and OnDisable does the saving.
 */
using Rowfall.Platform;
using Rowfall.State;

namespace Rowfall.Menus;

/// <summary>
/// The settings screen: music and sound-effect volumes, automatic sign-in, finger tracking and return to the starting
/// position. Every change goes into the game state at once; the game state is saved when the screen closes.
/// </summary>
public sealed class SettingsManager : Singleton<SettingsManager>
{
    public UiText NicknameText = null!;
    public UiText AutoSignInText = null!;
    public UiToggle autoSignInToggle = null!;
    public UiToggle FingerTrackingToggle = null!;
    public UiToggle ReturnToOriginalPositionToggle = null!;
    public UiSlider volumeMusicSlider = null!;
    public UiSlider volumeSoundEffectsSlider = null!;
    public float VolumeMusicValue;
    public float VolumeSoundEffectsValue;
    public bool IsFingerTracking;
    public bool IsAutoSignIn;
    public bool ReturnToOriginalPosition;

    protected internal override void Start()
    {
        var d = DataManager.instance;
        // Without a game state the widgets, fields and texts keep what they had, and Start sends
        // no volume to the audio manager.
        if (d == null)
            return;
        volumeMusicSlider.SetValueWithoutNotify(d.MusicVolume);
        volumeSoundEffectsSlider.SetValueWithoutNotify(d.SoundVolume);
        IsAutoSignIn = d.IsAutoSignIn;
        IsFingerTracking = d.IsFingerTracking;
        ReturnToOriginalPosition = d.ReturnToOriginalPosition;
        autoSignInToggle.SetIsOnWithoutNotify(IsAutoSignIn);
        FingerTrackingToggle.SetIsOnWithoutNotify(IsFingerTracking);
        ReturnToOriginalPositionToggle.SetIsOnWithoutNotify(ReturnToOriginalPosition);
        // The Change methods read the widgets, so these calls must follow the loading above; run
        // earlier, they would overwrite the stored settings with the widgets' initial values. With
        // a stored music volume of 0.4, the slider is set first and its value then goes to the
        // audio manager.
        ChangeMusicVolume();
        ChangeSoundEffectsVolume();
        ChangeAutoSignIn();
        ChangeFingerTrackingValue();
        SetNicknameText();
        SetAutoSignInText();
    }

    /// <summary>The screen closed (or its scene ended).</summary>
    protected internal override void OnDisable() => DataManager.instance?.SaveData();

    public void ChangeMusicVolume()
    {
        float v = volumeMusicSlider.Value;
        VolumeMusicValue = v;
        if (DataManager.instance is { } d)
            d.MusicVolume = v;
        AudioManager.instance?.MusicVolumeWasChanged(v);
    }

    public void ChangeSoundEffectsVolume()
    {
        float v = volumeSoundEffectsSlider.Value;
        VolumeSoundEffectsValue = v;
        if (DataManager.instance is { } d)
            d.SoundVolume = v;
        AudioManager.instance?.SoundEffectVolumeWasChanged(v);
    }

    public void ChangeAutoSignIn()
    {
        IsAutoSignIn = autoSignInToggle.IsOn;
        if (DataManager.instance is { } d)
            d.IsAutoSignIn = IsAutoSignIn;
    }

    public void ChangeFingerTrackingValue()
    {
        IsFingerTracking = FingerTrackingToggle.IsOn;
        if (DataManager.instance is { } d)
            d.IsFingerTracking = IsFingerTracking;
    }

    public void ChangeReturnToOriginalPositionValue()
    {
        ReturnToOriginalPosition = ReturnToOriginalPositionToggle.IsOn;
        if (DataManager.instance is { } d)
            d.ReturnToOriginalPosition = ReturnToOriginalPosition;
    }

    /// <summary>
    /// NicknameChoice also calls this whenever its row is enabled, so a nickname registered since
    /// the last opening appears. A null or empty nickname reads "Not set".
    /// </summary>
    public void SetNicknameText()
    {
        var nickname = DataManager.instance?.nickname;
        NicknameText.Text = string.IsNullOrEmpty(nickname) ? "Not set" : nickname;
    }

    public void SetAutoSignInText() => AutoSignInText.Text = "Auto sign in to\nthe cloud copy";
}
