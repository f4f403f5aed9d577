using Rowfall.Field;
using Rowfall.Platform;
using Rowfall.State;

namespace Rowfall.Menus;

/// <summary>
/// The named sounds of a scene: plays and stops them by name, sets volumes by tag, mutes and pauses. Names are
/// matched exactly; the first matching entry wins.
/// </summary>
public sealed class AudioManager : Singleton<AudioManager>, ISoundPlayer
{
    public Sound[] sounds = [];

    // Room for every sound of a scene, so setting the volumes does not grow it.
    private readonly List<GameObject> _tagged = new(64);

    // Game time each entry was last started by PlaySoundAtMostEvery (one per entry, made before play).
    private double[]? _lastStarted;

    /// <summary>The scene's sounds start at the saved volumes and mutes, before any settings screen has run.</summary>
    protected internal override void Awake()
    {
        base.Awake();
        // Made while the scene loads, so neither the first frame nor the first hit of a run makes it.
        _lastStarted ??= CreateLastStarted(sounds.Length);
    }

    protected internal override void Start()
    {
        _lastStarted ??= CreateLastStarted(sounds.Length);
        var data = DataManager.instance;
        if (data == null || instance != this)
            return;
        MusicVolumeWasChanged(data.MusicVolume);
        SoundEffectVolumeWasChanged(data.SoundVolume);
        if (data.MuteMusic)
            MuteAllMusic();
        if (data.MuteSounds)
            MuteAllSounds();
    }

    public void PlaySound(string name)
    {
        var sound = Find(name);
        if (sound != null)
            Play(sound);
    }

    public void PlaySoundAtMostEvery(string name, float seconds)
    {
        _lastStarted ??= CreateLastStarted(sounds.Length);
        for (int i = 0; i < sounds.Length; i++)
        {
            if (!string.Equals(sounds[i].soundName, name, StringComparison.Ordinal))
                continue;
            double now = Engine.Time.Time;
            if (i < _lastStarted.Length && now - _lastStarted[i] < seconds)
                return;
            if (i < _lastStarted.Length)
                _lastStarted[i] = now;
            Play(sounds[i]);
            return;
        }
        Engine.Log.Warning("AudioManager: No sound found with name - " + name);
    }

    private static double[] CreateLastStarted(int count)
    {
        var times = new double[count];
        Array.Fill(times, double.NegativeInfinity);
        return times;
    }

    public void StopSound(string name)
    {
        var player = Find(name)?.Player;
        if (player != null)
            Stop(player);
    }

    public void MusicVolumeWasChanged(float volumeValue) => SetVolume(Tags.BackgroundMusic, volumeValue);

    public void SoundEffectVolumeWasChanged(float volumeValue) => SetVolume(Tags.SoundEffect, volumeValue);

    public void MuteAll() => SetMute(all: true, music: false, mute: true);

    public void UnMuteAll() => SetMute(all: true, music: false, mute: false);

    public void MuteAllMusic() => SetMute(all: false, music: true, mute: true);

    public void UnMuteAllMusic() => SetMute(all: false, music: true, mute: false);

    public void MuteAllSounds() => SetMute(all: false, music: false, mute: true);

    public void UnMuteAllSounds() => SetMute(all: false, music: false, mute: false);

    public void PauseAll()
    {
        Engine.Log.Info($"AudioManager: pausing {sounds.Length} sounds");
        foreach (var sound in sounds)
        {
            Engine.Log.Info($"AudioManager: pause {sound.soundName}");
            sound.Player?.Pause();
        }
    }

    public void UnPauseAll()
    {
        foreach (var sound in sounds)
            sound.Player?.UnPause();
    }

    /// <summary>
    /// Scans in array order and is case-sensitive. A miss logs a warning and returns null, which
    /// PlaySound and StopSound treat as nothing to do.
    /// </summary>
    private Sound? Find(string name)
    {
        foreach (var sound in sounds)
            if (string.Equals(sound.soundName, name, StringComparison.Ordinal))
                return sound;
        Engine.Log.Warning("AudioManager: No sound found with name - " + name);
        return null;
    }

    private static void Play(Sound sound) => sound.Player?.Play();

    private static void Stop(AudioPlayer source) => source.Stop();

    private void SetVolume(string tag, float volume)
    {
        Engine.FindObjectsWithTag(tag, _tagged);
        foreach (var go in _tagged)
        {
            var player = go.GetComponent<AudioPlayer>();
            if (player != null)
                player.Volume = volume;
        }
        _tagged.Clear();
    }

    /// <summary>
    /// With all set, the music argument is ignored; otherwise only entries whose IsBackgroundMusic
    /// equals music change. Each player has one Mute flag, so UnMuteAll also lifts a mute set by
    /// MuteAllMusic.
    /// </summary>
    private void SetMute(bool all, bool music, bool mute)
    {
        foreach (var sound in sounds)
        {
            if (!all && sound.IsBackgroundMusic != music)
                continue;
            var player = sound.Player;
            if (player != null)
                player.Mute = mute;
        }
    }
}
