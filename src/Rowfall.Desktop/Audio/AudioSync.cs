using Microsoft.Xna.Framework.Audio;
using Rowfall.Platform;

namespace Rowfall.Desktop;

/// <summary>One sound playing on the device, as <see cref="AudioSync"/> drives it.</summary>
public abstract class SoundVoice : IDisposable
{
    public abstract float Volume { get; set; }

    public abstract SoundState State { get; }

    public abstract void Play();

    public abstract void Pause();

    public abstract void ResumePlaying();

    public abstract void StopPlaying();

    /// <summary>A streamed voice submits its next chunks; a clip has nothing to do.</summary>
    public virtual void TopUp() { }

    public abstract void Dispose();
}

/// <summary>Makes voices: the window's sound device (<see cref="AudioHost"/>), a recording stand-in in tests.</summary>
public abstract class SoundVoices
{
    /// <summary>A voice of one synthesized clip, or null while it is still being synthesized.</summary>
    public abstract SoundVoice? Clip(string clip, bool looped);

    /// <summary>A streamed voice looping through the clip's playlist (a clip with variations), or null while one of
    /// them is still being synthesized.</summary>
    public abstract SoundVoice? Music(string clip);

    /// <summary>Whether a looped clip is played as a stream through its playlist.</summary>
    public abstract bool IsPlaylist(string clip);
}

/// <summary>
/// Follows the engine's audio players with voices: a new play (the player's play count moved) starts a voice (the
/// player's own again, from the start, when it plays the same clip the same way), the
/// player's volume and mute are applied every frame, pause, resume and stop follow the player, a clip that ended
/// by itself tells its player, and a voice whose player went away is stopped and dropped.
/// </summary>
public sealed class AudioSync(SoundVoices voices) : IDisposable
{
    private readonly Dictionary<AudioPlayer, Voice> _voices = new();
    private readonly List<AudioPlayer> _gone = new();

    private sealed class Voice
    {
        public SoundVoice? Instance;
        public int PlayCount;
        // What the instance was made for: a clip played again the same way restarts it.
        public string? Clip;
        public bool Looped, Streamed;
    }

    /// <summary>The voice playing for a player, if any.</summary>
    public SoundVoice? VoiceOf(AudioPlayer player) => _voices.TryGetValue(player, out var v) ? v.Instance : null;

    /// <summary>The volume a player is heard at: its volume in 0..1, nothing while muted.</summary>
    public static float Volume(AudioPlayer p) => p.Mute ? 0f : Math.Clamp(p.Volume, 0f, 1f);

    public void Update(Engine engine)
    {
        var players = engine.Audio.Players;
        for (int i = 0; i < players.Count; i++)
            Sync(players[i]);
        _gone.Clear();
        foreach (var p in _voices.Keys)
            if (p.GameObject.IsDestroyed || !p.IsActiveAndEnabled)
                _gone.Add(p);
        foreach (var p in _gone)
        {
            _voices[p].Instance?.Dispose();
            _voices.Remove(p);
        }
    }

    private void Sync(AudioPlayer p)
    {
        if (!_voices.TryGetValue(p, out var voice))
        {
            voice = new Voice { PlayCount = p.PlayCount };
            _voices[p] = voice;
            // A player found already playing (the host started late) starts its voice now.
            if (p.IsPlaying)
                voice.PlayCount = -1;
        }
        if (voice.PlayCount != p.PlayCount && p.IsPlaying)
        {
            bool streamed = p.Loop && voices.IsPlaylist(p.Clip);
            var started = voice.Instance;
            if (started != null && !streamed && !voice.Streamed && voice.Looped == p.Loop
                && string.Equals(voice.Clip, p.Clip, StringComparison.Ordinal))
            {
                // The same clip again: its voice starts over from the beginning, nothing is made for a replay.
                started.StopPlaying();
            }
            else
            {
                started = streamed ? voices.Music(p.Clip) : voices.Clip(p.Clip, p.Loop);
                if (started == null)
                    return; // still synthesizing; try again next frame
                voice.Instance?.Dispose();
                voice.Instance = started;
                (voice.Clip, voice.Looped, voice.Streamed) = (p.Clip, p.Loop, streamed);
            }
            voice.PlayCount = p.PlayCount;
            started.Volume = Volume(p);
            started.Play();
            return;
        }
        var instance = voice.Instance;
        if (instance == null)
            return;
        instance.Volume = Volume(p);
        if (p.IsPlaying && !p.IsPaused)
            instance.TopUp();
        if (!p.IsPlaying)
        {
            if (instance.State != SoundState.Stopped)
                instance.StopPlaying();
        }
        else if (p.IsPaused)
        {
            if (instance.State == SoundState.Playing)
                instance.Pause();
        }
        else if (instance.State == SoundState.Paused)
        {
            instance.ResumePlaying();
        }
        else if (instance.State == SoundState.Stopped)
        {
            p.Finished();
        }
    }

    public void Dispose()
    {
        foreach (var v in _voices.Values)
            v.Instance?.Dispose();
        _voices.Clear();
    }
}
