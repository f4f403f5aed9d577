using System.Collections.Concurrent;
using Microsoft.Xna.Framework.Audio;
using Rowfall.Art;
using Rowfall.Platform;

namespace Rowfall.Desktop;

/// <summary>
/// Makes the engine's audio players audible with MonoGame sound instances (what plays when is
/// <see cref="AudioSync"/>'s). The device is opened and the sounds synthesized on a worker of their own once the
/// window's first frame is on screen (<see cref="StartAsync"/>); a sound asked for before it is made starts when it
/// is. Without an audio device the game logs one warning and runs silent.
/// </summary>
public sealed class AudioHost : SoundVoices, IDisposable
{
    private readonly ClipSynthesis _clips;
    private readonly ConcurrentDictionary<string, SoundEffect> _effects = new(StringComparer.Ordinal);
    private readonly HashSet<string> _unknown = new(StringComparer.Ordinal);
    private readonly AudioSync _sync;
    private readonly Engine _engine;
    private bool _failed;

    private AudioHost(Engine engine)
    {
        _engine = engine;
        _clips = ClipSynthesis.ForGame(engine.Log, Prepare);
        _sync = new AudioSync(this);
    }

    // On the worker, as each clip is made: an effect gets its sound there, so the window's thread copies nothing
    // when it first plays one (the music is streamed from its samples).
    private void Prepare(string clip, short[] samples)
    {
        if (samples.Length > 0 && !SoundSynth.IsMusic(clip))
            _effects.TryAdd(clip, MakeEffect(samples));
    }

    private static SoundEffect MakeEffect(short[] samples)
    {
        var bytes = new byte[samples.Length * 2];
        Buffer.BlockCopy(samples, 0, bytes, 0, bytes.Length);
        return new SoundEffect(bytes, SoundSynth.SampleRate, AudioChannels.Mono);
    }

    /// <summary>On a worker: opens the audio device and gives the host (null without a device), then synthesizes
    /// the clips there in <see cref="ClipSynthesis.Order"/>. The host is used on the window's thread.</summary>
    public static Task<AudioHost?> StartAsync(Engine engine)
    {
        var ready = new TaskCompletionSource<AudioHost?>(TaskCreationOptions.RunContinuationsAsynchronously);
        var worker = new Thread(() =>
        {
            AudioHost? host;
            try
            {
                host = TryCreate(engine);
            }
            catch (Exception e)
            {
                ready.SetException(e);
                return;
            }
            ready.SetResult(host);
            host?._clips.Run();
        })
        { IsBackground = true, Name = "Sound synthesis" };
        worker.Start();
        return ready.Task;
    }

    private static AudioHost? TryCreate(Engine engine)
    {
        try
        {
            SoundEffect.MasterVolume = 1f;
            using var probe = new SoundEffect(new byte[4], 44100, AudioChannels.Mono);
            return new AudioHost(engine);
        }
        catch (Exception e) when (e is NoAudioHardwareException or InvalidOperationException or TypeInitializationException or DllNotFoundException)
        {
            engine.Log.Warning($"no audio device ({e.GetType().Name}); the game runs silent");
            return null;
        }
    }

    public void Update(Engine engine)
    {
        if (_failed)
            return;
        try
        {
            _sync.Update(engine);
        }
        catch (Exception e) when (e is NoAudioHardwareException or InvalidOperationException)
        {
            _failed = true;
            _engine.Log.Warning($"audio stopped working ({e.Message}); the game runs silent");
        }
    }

    /// <summary>Every music clip is streamed (one alone loops on its own), so none is copied into a sound buffer.</summary>
    public override bool IsPlaylist(string clip) => SoundSynth.IsMusic(clip);

    public override SoundVoice? Music(string clip)
    {
        var stream = Stream(clip);
        return stream == null ? null : new StreamVoice(stream, new DynamicSoundEffectInstance(SoundSynth.SampleRate, AudioChannels.Mono));
    }

    public override SoundVoice? Clip(string clip, bool looped)
    {
        var effect = Effect(clip);
        if (effect == null)
            return null;
        var instance = effect.CreateInstance();
        instance.IsLooped = looped;
        return new ClipVoice(instance);
    }

    /// <summary>A fresh stream through the clip's playlist, once every clip of it is synthesized.</summary>
    private MusicSequence? Stream(string clip)
    {
        var names = SoundSynth.Playlist(clip);
        var clips = new short[names.Count][];
        for (int i = 0; i < names.Count; i++)
        {
            if (_clips.Of(names[i]) is not { IsCompleted: true } task || task.Result.Length == 0)
                return null;
            clips[i] = task.Result;
        }
        return MusicSequence.ForPlaylist(clips);
    }

    private SoundEffect? Effect(string clip)
    {
        if (_effects.TryGetValue(clip, out var e))
            return e;
        var task = _clips.Of(clip);
        if (task == null)
        {
            if (_unknown.Add(clip))
                _engine.Log.Warning($"no synthesized sound named {clip}");
            return null;
        }
        if (!task.IsCompleted)
            return null;
        var samples = task.Result;
        if (samples.Length == 0)
            return null;
        // Made on the worker as a rule; here only if that failed.
        return _effects.GetOrAdd(clip, _ => MakeEffect(samples));
    }

    /// <summary>A clip played by a MonoGame sound instance.</summary>
    private class ClipVoice(SoundEffectInstance instance) : SoundVoice
    {
        public override float Volume { get => instance.Volume; set => instance.Volume = value; }

        public override SoundState State => instance.State;

        public override void Play() => instance.Play();

        public override void Pause() => instance.Pause();

        public override void ResumePlaying() => instance.Resume();

        public override void StopPlaying() => instance.Stop();

        public override void Dispose() => instance.Dispose();
    }

    /// <summary>Music kept a few chunks ahead on a dynamic instance; the buffers are reused, OpenAL copies them.</summary>
    private sealed class StreamVoice : ClipVoice
    {
        private const int ChunkSamples = SoundSynth.SampleRate / 10;
        private const int ChunksAhead = 3;
        private readonly MusicSequence _music;
        private readonly DynamicSoundEffectInstance _instance;
        private readonly short[] _samples = new short[ChunkSamples];
        private readonly byte[] _bytes = new byte[ChunkSamples * 2];

        public StreamVoice(MusicSequence music, DynamicSoundEffectInstance instance) : base(instance)
        {
            _music = music;
            _instance = instance;
            instance.BufferNeeded += (_, _) => TopUp();
            TopUp();
        }

        public override void TopUp()
        {
            while (_instance.PendingBufferCount < ChunksAhead)
            {
                _music.Fill(_samples);
                Buffer.BlockCopy(_samples, 0, _bytes, 0, _bytes.Length);
                _instance.SubmitBuffer(_bytes);
            }
        }
    }

    public void Dispose()
    {
        _sync.Dispose();
        foreach (var e in _effects.Values)
            e.Dispose();
        _effects.Clear();
    }
}
