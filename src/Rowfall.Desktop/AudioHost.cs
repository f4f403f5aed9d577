/*
 * Plays what the engine's AudioPlayers ask for by comparing their state with MonoGame sound
 * instances on each Update. The constructor starts synthesizing every named sound on background
 * tasks; Sync starts a voice once its samples are ready and afterwards follows the player's
 * volume, pause and stop. A looped clip whose playlist has several entries is streamed in chunks,
 * other clips play from a cached SoundEffect. TryCreate must succeed first, and a later device
 * failure turns Update off for good.
 */
using Microsoft.Xna.Framework.Audio;
using Rowfall.Art;
using Rowfall.Platform;

namespace Rowfall.Desktop;

/// <summary>
/// Makes the engine's audio players audible with MonoGame sound instances. Sounds are synthesized once, in the
/// background. Without an audio device the game logs one warning and runs silent.
/// </summary>
public sealed class AudioHost : IDisposable
{
    /// <summary>
    /// Samples by clip name, as tasks that may still be running; readers check IsCompleted first,
    /// so the game doesn't wait for synthesis.
    /// </summary>
    private readonly Dictionary<string, Task<short[]>> _pcm = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SoundEffect> _effects = new(StringComparer.Ordinal);
    private readonly Dictionary<AudioPlayer, Voice> _voices = new();
    /// <summary>
    /// Scratch list kept between updates to avoid allocating a new one each time.
    /// </summary>
    private readonly List<AudioPlayer> _gone = new();
    private readonly Engine _engine;
    private bool _failed;

    private sealed class Voice
    {
        public SoundEffectInstance? Instance;
        /// <summary>
        /// The player's PlayCount this voice was last started for; a different value on a playing
        /// player asks for a new start.
        /// </summary>
        public int PlayCount;
        /// <summary>Feeds a streamed music voice (a looped clip with variations).</summary>
        public Streamer? Stream;
    }

    /// <summary>Keeps a streamed voice a few chunks ahead; the buffers are reused, OpenAL copies them.</summary>
    private sealed class Streamer
    {
        /// <summary>
        /// A tenth of a second per chunk, so three chunks keep about 0.3 s of music queued.
        /// </summary>
        private const int ChunkSamples = SoundSynth.SampleRate / 10;
        private const int ChunksAhead = 3;
        private readonly MusicSequence _music;
        private readonly short[] _samples = new short[ChunkSamples];
        private readonly byte[] _bytes = new byte[ChunkSamples * 2];

        public Streamer(MusicSequence music, DynamicSoundEffectInstance instance)
        {
            _music = music;
            Instance = instance;
            // Refilled from this event as well as from Sync; the first TopUp below queues sound
            // before Play is called.
            instance.BufferNeeded += (_, _) => TopUp();
            TopUp();
        }

        public DynamicSoundEffectInstance Instance { get; }

        public void TopUp()
        {
            while (Instance.PendingBufferCount < ChunksAhead)
            {
                _music.Fill(_samples);
                // Copies the 16-bit samples as raw bytes, two per sample, which is what
                // SubmitBuffer takes.
                Buffer.BlockCopy(_samples, 0, _bytes, 0, _bytes.Length);
                Instance.SubmitBuffer(_bytes);
            }
        }
    }

    private AudioHost(Engine engine)
    {
        _engine = engine;
        foreach (var name in SoundSynth.Names)
        {
            string n = name;
            _pcm[n] = Task.Run(() => SoundSynth.Generate(n));
        }
    }

    /// <summary>
    /// Returns null when there is no usable audio device, so the caller must cope without a host.
    /// </summary>
    public static AudioHost? TryCreate(Engine engine)
    {
        try
        {
            SoundEffect.MasterVolume = 1f;
            // Creating a tiny sound of two silent samples makes a missing device show up here,
            // before any synthesis starts.
            using var probe = new SoundEffect(new byte[4], 44100, AudioChannels.Mono);
            return new AudioHost(engine);
        }
        catch (Exception e) when (e is NoAudioHardwareException or InvalidOperationException or TypeInitializationException or DllNotFoundException)
        {
            engine.Log.Warning($"no audio device ({e.GetType().Name}); the game runs silent");
            return null;
        }
    }

    /// <summary>
    /// Syncs each player, then releases voices whose player is destroyed or inactive. A player that
    /// becomes active again gets a new voice.
    /// </summary>
    public void Update(Engine engine)
    {
        if (_failed)
            return;
        try
        {
            var players = engine.Audio.Players;
            for (int i = 0; i < players.Count; i++)
                Sync(players[i]);
            _gone.Clear();
            // Collected first and removed afterwards, so _voices isn't changed while its keys are
            // being enumerated.
            foreach (var p in _voices.Keys)
                if (p.GameObject.IsDestroyed || !p.IsActiveAndEnabled)
                    _gone.Add(p);
            foreach (var p in _gone)
            {
                _voices[p].Instance?.Dispose();
                _voices.Remove(p);
            }
        }
        catch (Exception e) when (e is NoAudioHardwareException or InvalidOperationException)
        {
            _failed = true;
            _engine.Log.Warning($"audio stopped working ({e.Message}); the game runs silent");
        }
    }

    private void Sync(AudioPlayer p)
    {
        if (!_voices.TryGetValue(p, out var voice))
        {
            voice = new Voice { PlayCount = p.PlayCount };
            _voices[p] = voice;
            // A player first seen while already playing would match its own count and stay silent;
            // -1 makes the comparison below start it.
            if (p.IsPlaying)
                voice.PlayCount = -1;
        }
        // A count going from 3 to 4 restarts the sound even if the old one is still playing.
        if (voice.PlayCount != p.PlayCount && p.IsPlaying)
        {
            if (p.Loop && SoundSynth.Playlist(p.Clip).Count > 1)
            {
                var stream = Stream(p.Clip);
                // The voice's PlayCount is left as it was, so the next Update tries again.
                if (stream == null)
                    return; // still synthesizing
                voice.PlayCount = p.PlayCount;
                voice.Instance?.Dispose();
                var dynamic = new DynamicSoundEffectInstance(SoundSynth.SampleRate, AudioChannels.Mono);
                voice.Stream = new Streamer(stream, dynamic);
                voice.Instance = dynamic;
                dynamic.Volume = Volume(p);
                dynamic.Play();
                return;
            }
            var effect = Effect(p.Clip);
            if (effect == null)
                return; // still synthesizing; try again next frame
            voice.PlayCount = p.PlayCount;
            voice.Instance?.Dispose();
            // Drops the old streamer, or later updates would keep feeding a disposed instance.
            voice.Stream = null;
            voice.Instance = effect.CreateInstance();
            voice.Instance.IsLooped = p.Loop;
            voice.Instance.Volume = Volume(p);
            voice.Instance.Play();
            return;
        }
        var instance = voice.Instance;
        if (instance == null)
            return;
        // Set on each update, so changes of volume or mute reach a sound that is already playing.
        instance.Volume = Volume(p);
        if (p.IsPlaying && !p.IsPaused)
            voice.Stream?.TopUp();
        if (!p.IsPlaying)
        {
            if (instance.State != SoundState.Stopped)
                instance.Stop();
        }
        else if (p.IsPaused)
        {
            if (instance.State == SoundState.Playing)
                instance.Pause();
        }
        else if (instance.State == SoundState.Paused)
        {
            instance.Resume();
        }
        else if (instance.State == SoundState.Stopped)
        {
            // The player still counts as playing but its sound has run out, so the player is told.
            // This is reached only after a start, since a voice without an instance returned
            // above.
            p.Finished();
        }
    }

    /// <summary>A fresh stream through the clip's playlist, once every clip of it is synthesized.</summary>
    private MusicSequence? Stream(string clip)
    {
        var names = SoundSynth.Playlist(clip);
        var clips = new short[names.Count][];
        for (int i = 0; i < names.Count; i++)
        {
            // Null while any clip is unfinished or empty, so the music never starts with part of
            // its playlist missing. Result doesn't block, as IsCompleted is tested before it.
            if (!_pcm.TryGetValue(names[i], out var task) || !task.IsCompleted || task.Result.Length == 0)
                return null;
            clips[i] = task.Result;
        }
        return MusicSequence.ForPlaylist(clips);
    }

    private static float Volume(AudioPlayer p) => p.Mute ? 0f : Math.Clamp(p.Volume, 0f, 1f);

    /// <summary>
    /// Gives the clip's SoundEffect, built on first use and cached, or null while it is unfinished,
    /// empty or unknown.
    /// </summary>
    private SoundEffect? Effect(string clip)
    {
        if (_effects.TryGetValue(clip, out var e))
            return e;
        if (!_pcm.TryGetValue(clip, out var task))
        {
            _engine.Log.Warning($"no synthesized sound named {clip}");
            // An empty finished entry makes later calls return null below, so the warning is
            // logged once per name.
            _pcm[clip] = Task.FromResult(Array.Empty<short>());
            return null;
        }
        if (!task.IsCompleted)
            return null;
        var samples = task.Result;
        if (samples.Length == 0)
            return null;
        var bytes = new byte[samples.Length * 2];
        Buffer.BlockCopy(samples, 0, bytes, 0, bytes.Length);
        e = new SoundEffect(bytes, SoundSynth.SampleRate, AudioChannels.Mono);
        _effects[clip] = e;
        return e;
    }

    public void Dispose()
    {
        // Instances go before the effects they were created from.
        foreach (var v in _voices.Values)
            v.Instance?.Dispose();
        _voices.Clear();
        foreach (var e in _effects.Values)
            e.Dispose();
        _effects.Clear();
    }
}
