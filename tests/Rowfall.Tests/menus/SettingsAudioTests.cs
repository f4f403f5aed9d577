/*
 * Drives the settings screen, the mute toggles and the web links through the real main menu and a
 * game scene that holds only the menu objects. Seed writes a save first, then OpenSettings enters
 * the menu and opens the screen. The tests compare the controls, the live data with the audio
 * players, and the record on disk. Changes reach the live data at once but the file later, so the
 * moment at which a value is read matters. Tests that need the game scene call PlayEndlessMode and
 * run two frames before they look up its objects.
 */
using Rowfall.Menus;
using Rowfall.Platform;
using Rowfall.Scenes;
using Rowfall.State;

namespace Rowfall.Tests.Menus;

public sealed class SettingsAudioTests : IDisposable
{
    private readonly MenuGame _game = new();

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// Enters the main menu itself, so a test can also call it after coming back from the game
    /// scene. One frame runs after the click before the screen is used.
    /// </summary>
    private GameObject OpenSettings()
    {
        _game.EnterMenu();
        _game.Control<UiButton>("Settings Button").Click();
        _game.Frames(1);
        return _game.Find(MainMenuScene.SettingsName);
    }

    private void CloseSettings() => _game.Control<UiButton>("Close").Click();

    [Fact]
    public void SettingsScreen_ShowsTheSavedStateAndSavesChangesWhenItCloses()
    {
        _game.Seed(d =>
        {
            d.MusicVolume = 0.6f;
            d.SoundVolume = 0.4f;
            d.IsFingerTracking = true;
        });
        OpenSettings();
        var s = SettingsManager.instance!;
        // The click sound serves as the sample sound effect: its volume must go from 0.4 to 0.9
        // together with the slider.
        var click = _game.Find(SoundNames.Click).GetComponent<AudioPlayer>()!;

        Assert.Equal(0.6f, s.volumeMusicSlider.Value);
        Assert.Equal(0.4f, s.volumeSoundEffectsSlider.Value);
        Assert.Equal(0.4f, click.Volume);
        Assert.True(s.FingerTrackingToggle.IsOn);
        // Auto sign-in and the return to the original position are not seeded, so these two lines
        // check their defaults: on and off.
        Assert.True(s.autoSignInToggle.IsOn);
        Assert.False(s.ReturnToOriginalPositionToggle.IsOn);
        Assert.Equal("Not set", s.NicknameText.Text);
        Assert.Equal("Auto sign in to\nthe cloud copy", s.AutoSignInText.Text);

        s.volumeMusicSlider.Value = 0.2f;
        s.volumeSoundEffectsSlider.Value = 0.9f;
        s.FingerTrackingToggle.Toggle();
        s.ReturnToOriginalPositionToggle.Toggle();
        s.autoSignInToggle.Toggle();

        // No frame has run since the controls changed, so each handler must have written its value
        // during the call itself.
        var d = _game.Data;
        Assert.Equal(0.2f, d.MusicVolume);
        Assert.Equal(0.2f, s.VolumeMusicValue);
        Assert.Equal(0.9f, d.SoundVolume);
        Assert.Equal(0.9f, click.Volume);
        Assert.False(d.IsFingerTracking);
        Assert.True(d.ReturnToOriginalPosition);
        Assert.False(d.IsAutoSignIn);
        // The changes reach the file only when the screen closes.
        Assert.Equal(0.6f, _game.SavedRecord().MusicVolume);

        CloseSettings();
        // Read straight after the click on Close, with no frame between, so the save has to happen
        // within that click.
        var saved = _game.SavedRecord();
        Assert.Equal(0.2f, saved.MusicVolume);
        Assert.Equal(0.9f, saved.SoundVolume);
        Assert.False(saved.IsFingerTracking);
        Assert.True(saved.ReturnToOriginalPosition);
        Assert.False(saved.IsAutoSignIn);
        Assert.True(_game.Menu.menu.ActiveSelf);
    }

    [Fact]
    public void SettingsScreen_ShowsARegisteredNickname()
    {
        _game.Seed(d => d.nickname = "ada");
        OpenSettings();
        Assert.Equal("ada", SettingsManager.instance!.NicknameText.Text);
    }

    [Fact]
    public void MuteToggles_MuteTheirEntriesSetTheFlagsAndShowThemNextTime()
    {
        // In the game scene: music and a sound effect, with the toggles in the pause menu.
        _game.EnterMenu();
        _game.Menu.PlayEndlessMode();
        _game.Frames(2);
        var music = _game.Find(MenuInGameScene.MusicObjectName).GetComponent<AudioPlayer>()!;
        var effect = _game.Find(MenuInGameScene.DeadBrickObjectName).GetComponent<AudioPlayer>()!;
        MenuInGame.instance!.OpenPauseMenu();
        // The toggles mean "audible": IsOn is true while nothing is muted, and switching one off
        // sets the Mute flag. The values are therefore the opposite of MuteMusic and MuteSounds.
        var mute = _game.Engine.FindComponent<MuteToggle>()!;
        Assert.True(mute.muteMusicToggle.IsOn);
        Assert.True(mute.muteSoundToggle.IsOn);

        mute.muteMusicToggle.Toggle();
        Assert.True(music.Mute);
        // Each toggle must reach only its own kind of sound, so the effect stays audible while the
        // music is muted.
        Assert.False(effect.Mute);
        Assert.True(_game.Data.MuteMusic);

        mute.muteSoundToggle.Toggle();
        Assert.True(effect.Mute);
        Assert.True(_game.Data.MuteSounds);
        Assert.True(_game.Engine.Log.Contains("Mute"));
        mute.muteSoundToggle.Toggle();
        Assert.False(effect.Mute);
        Assert.False(_game.Data.MuteSounds);
        Assert.True(_game.Engine.Log.Contains("Unmute"));

        // Leaving through the pause menu saves; the next toggles and the next scene's sounds follow the flags.
        _game.Control<UiButton>("BactToMainMenu").Click();
        _game.Frames(1);
        OpenSettings();
        // Looked up again because the scene has changed and the earlier component belonged to the
        // pause menu. Music was left muted and sounds were unmuted again, hence off and on here.
        var next = _game.Engine.FindComponent<MuteToggle>()!;
        Assert.False(next.muteMusicToggle.IsOn);
        Assert.True(next.muteSoundToggle.IsOn);
        _game.Menu.PlayEndlessMode();
        _game.Frames(2);
        Assert.True(_game.Find(MenuInGameScene.MusicObjectName).GetComponent<AudioPlayer>()!.Mute);
        Assert.False(_game.Find(MenuInGameScene.DeadBrickObjectName).GetComponent<AudioPlayer>()!.Mute);
    }

    /// <summary>
    /// ClickOnMuteMusic reads the state of the music toggle and applies it to music and effects
    /// alike, but leaves both saved flags as they were.
    /// </summary>
    [Fact]
    public void ClickOnMuteMusic_MutesEverythingWithoutTouchingTheFlags()
    {
        _game.EnterMenu();
        _game.Menu.PlayEndlessMode();
        _game.Frames(2);
        MenuInGame.instance!.OpenPauseMenu();
        var mute = _game.Engine.FindComponent<MuteToggle>()!;
        var music = _game.Find(MenuInGameScene.MusicObjectName).GetComponent<AudioPlayer>()!;
        var effect = _game.Find(MenuInGameScene.DeadBrickObjectName).GetComponent<AudioPlayer>()!;

        // Set without notifying, so the toggle's own handler does not run. With Toggle() that
        // handler would set MuteMusic, and the final check on the flags could not tell which call
        // had done it.
        mute.muteMusicToggle.SetIsOnWithoutNotify(false);
        mute.ClickOnMuteMusic();
        Assert.True(music.Mute && effect.Mute);
        mute.muteMusicToggle.SetIsOnWithoutNotify(true);
        mute.ClickOnMuteMusic();
        Assert.False(music.Mute || effect.Mute);
        Assert.False(_game.Data.MuteMusic || _game.Data.MuteSounds);
    }

    [Fact]
    public void GameScene_SoundsStartAtTheSavedVolumes()
    {
        // Two different volumes, so that music and effects swapped by mistake would fail the test.
        _game.Seed(d =>
        {
            d.MusicVolume = 0.25f;
            d.SoundVolume = 0.75f;
        });
        _game.EnterMenu();
        _game.Menu.PlayEndlessMode();
        _game.Frames(2);
        Assert.Equal(0.25f, _game.Find(MenuInGameScene.MusicObjectName).GetComponent<AudioPlayer>()!.Volume);
        Assert.Equal(0.75f, _game.Find(MenuInGameScene.DeadBrickObjectName).GetComponent<AudioPlayer>()!.Volume);
    }

    [Fact]
    public void ExternalLinks_OpenTheConfiguredWebPagesOnly()
    {
        var opened = new List<string>();
        // Replaces the opening of a page with a list, so the test records addresses and starts no
        // browser.
        _game.Engine.Services.OpenUrl = opened.Add;
        _game.Engine.Services.Settings.Set(ExternalLink.InstagramKey, "https://example.org/rowfall");
        // A well-formed address, but not a web one: it shows that the scheme is checked and not
        // just that something is set.
        _game.Engine.Services.Settings.Set(ExternalLink.FacebookKey, "file:///etc/passwd");
        OpenSettings();

        Assert.True(_game.Control<UiButton>("OpenInstagram").Click());
        // Not a web address: the button stays hidden and the page is never opened.
        Assert.False(_game.Find("OpenFacebook").ActiveSelf);
        // Called directly, past the hidden button, to show that the method refuses the address by
        // itself. The log must then name the setting that was refused.
        _game.Engine.FindComponent<ExternalLink>()!.OpenFacebook();

        Assert.Equal(["https://example.org/rowfall"], opened);
        Assert.True(_game.Engine.Log.ContainsPart(ExternalLink.FacebookKey));
    }

    /// <summary>
    /// The label follows either address: with Instagram alone (true, false) it shows, and with
    /// neither it is hidden. The Credits button stays visible in all three cases because it depends
    /// on no address.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void Social_buttons_show_only_when_their_addresses_are_set(bool instagram, bool facebook)
    {
        if (instagram)
            _game.Engine.Services.Settings.Set(ExternalLink.InstagramKey, "https://example.org/a");
        if (facebook)
            _game.Engine.Services.Settings.Set(ExternalLink.FacebookKey, "https://example.org/b");
        // The addresses are set before this call because the buttons' visibility is checked right
        // after the screen opens.
        OpenSettings();

        Assert.Equal(instagram, _game.Find("OpenInstagram").ActiveInHierarchy);
        Assert.Equal(facebook, _game.Find("OpenFacebook").ActiveInHierarchy);
        Assert.Equal(instagram || facebook, _game.Find("Follow Label").ActiveInHierarchy);
        Assert.True(_game.Find("Credits Button").ActiveInHierarchy);
    }
}
