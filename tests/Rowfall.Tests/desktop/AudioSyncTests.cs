/*
 * Tests AudioSync without a sound device: RecordingVoices hands out RecordingVoice objects that
 * log their calls and keep a playback state of their own. A test changes an AudioPlayer, runs
 * AudioSync.Update, and reads from the voice what the sync made of the change. AudioSyncTests does
 * this with players it creates on a plain engine. GameMusicVolumeTests goes through the game's own
 * screens instead, from the settings slider to the start of a run, and checks the volume that
 * arrives at the music's voice.
 */
using Microsoft.Xna.Framework.Audio;
using Rowfall.Desktop;
using Rowfall.Platform;
using Rowfall.Tests.Menus;
using Rowfall.Tests.Platform;
using Rowfall.Tests.Ui;

namespace Rowfall.Tests.Desktop;

/// <summary>Voices that record what the host asked of them, for the audio sync without a sound device.</summary>
internal sealed class RecordingVoices : SoundVoices
{
    /// <summary>
    /// Kept in the order of making and never pruned, so the list shows whether a play reused a
    /// voice or asked for another, even after a voice is disposed.
    /// </summary>
    public readonly List<RecordingVoice> Made = new();

    /// <summary>Clips still being synthesized: no voice for them yet.</summary>
    public readonly HashSet<string> Pending = new(StringComparer.Ordinal);

    /// <summary>
    /// Only the background music counts as a playlist here, and the tests expect its voice to be
    /// one made by Music, that is, streamed.
    /// </summary>
    public override bool IsPlaylist(string clip) => clip == SoundNames.Background;

    public override SoundVoice? Clip(string clip, bool looped) => Make(clip, streamed: false, looped);

    public override SoundVoice? Music(string clip) => Make(clip, streamed: true, looped: true);

    /// <summary>
    /// A pending clip gives null and leaves no trace in Made, so the same request succeeds once the
    /// clip is taken out of Pending.
    /// </summary>
    private RecordingVoice? Make(string clip, bool streamed, bool looped)
    {
        if (Pending.Contains(clip))
            return null;
        var voice = new RecordingVoice(clip, streamed, looped);
        Made.Add(voice);
        return voice;
    }
}

internal sealed class RecordingVoice(string clip, bool streamed, bool looped) : SoundVoice
{
    public string Clip => clip;
    public bool Streamed => streamed;
    public bool Looped => looped;
    public readonly List<string> Calls = new();
    public bool Disposed;
    private SoundState _state = SoundState.Stopped;

    /// <summary>
    /// Starts at -1, outside the range of real volumes, so a voice whose volume was never set can't
    /// pass for a silent one.
    /// </summary>
    public override float Volume { get; set; } = -1f;

    /// <summary>
    /// The playback calls change this at once and are logged. Ends changes it without a log entry,
    /// which tells a sound that ran out from one that was told to stop.
    /// </summary>
    public override SoundState State => _state;

    /// <summary>The device finished the sound by itself.</summary>
    public void Ends() => _state = SoundState.Stopped;

    public override void Play() { Calls.Add("play"); _state = SoundState.Playing; }

    public override void Pause() { Calls.Add("pause"); _state = SoundState.Paused; }

    public override void ResumePlaying() { Calls.Add("resume"); _state = SoundState.Playing; }

    public override void StopPlaying() { Calls.Add("stop"); _state = SoundState.Stopped; }

    /// <summary>
    /// Logged but without effect on the state, so a test can count the updates in which a voice
    /// simply went on.
    /// </summary>
    public override void TopUp() => Calls.Add("top up");

    public override void Dispose() => Disposed = true;
}

/// <summary>The desktop's audio sync: the engine's players made audible by voices, on a plain engine and in the
/// game's own menu.</summary>
public sealed class AudioSyncTests : IDisposable
{
    private readonly Engine _engine = TestEngine.Create();
    private readonly RecordingVoices _voices = new();
    private readonly AudioSync _sync;

    public AudioSyncTests() => _sync = new AudioSync(_voices);

    public void Dispose()
    {
        // The sync goes first, while the engine whose players it follows still exists.
        _sync.Dispose();
        _engine.Dispose();
    }

    private AudioPlayer Player(string clip, bool loop = false) =>
        _engine.CreateObject(clip).AddComponent<AudioPlayer>(p => { p.Clip = clip; p.Loop = loop; });

    /// <summary>
    /// Fails when the player has no voice, so steps that expect none call the sync directly.
    /// </summary>
    private RecordingVoice Update(AudioPlayer p)
    {
        _sync.Update(_engine);
        return Assert.IsType<RecordingVoice>(_sync.VoiceOf(p));
    }

    [Fact]
    public void A_voice_starts_pauses_resumes_and_stops_with_its_player_at_its_volume()
    {
        var hit = Player(SoundNames.DeadBrick);
        _engine.Frames(1);
        _sync.Update(_engine);
        // A player that exists but was never played costs no voice.
        Assert.Empty(_voices.Made);

        hit.Volume = 0.4f;
        hit.Play();
        var voice = Update(hit);
        Assert.Equal((SoundNames.DeadBrick, false, false), (voice.Clip, voice.Streamed, voice.Looped));
        Assert.Equal(["play"], voice.Calls);
        Assert.Equal(0.4f, voice.Volume);

        hit.Volume = 0.7f;
        Update(hit);
        Assert.Equal(0.7f, voice.Volume);
        hit.Mute = true;
        Update(hit);
        // Muting only takes the volume to zero; the call log further down shows no pause or stop
        // for it.
        Assert.Equal(0f, voice.Volume);
        hit.Mute = false;
        hit.Volume = 3f;
        Update(hit);
        // A player volume of 3 reaches the voice as 1, the upper limit.
        Assert.Equal(1f, voice.Volume);

        hit.Pause();
        Update(hit);
        hit.UnPause();
        Update(hit);
        hit.Stop();
        Update(hit);
        // The three volume and mute updates give one top up each. Pausing and resuming act on the
        // same voice, with one more top up between them, and the stop ends the list.
        Assert.Equal(["play", "top up", "top up", "top up", "pause", "top up", "resume", "stop"], voice.Calls);

        // A new play of the same clip starts the same voice over (nothing made for a replay), also while it sounds.
        hit.Play();
        var again = Update(hit);
        Assert.Same(voice, again);
        Assert.Single(_voices.Made);
        Assert.Equal(["stop", "play"], voice.Calls[^2..]);
        hit.Play();
        Update(hit);
        Assert.Equal(["stop", "play", "stop", "play"], voice.Calls[^4..]);
        Assert.Equal(SoundState.Playing, voice.State);
        Assert.False(voice.Disposed);

        // Another clip, or the same one looped, is a new voice; the old one is let go.
        hit.Clip = SoundNames.Coin;
        hit.Play();
        var coin = Update(hit);
        Assert.NotSame(voice, coin);
        Assert.Equal(SoundNames.Coin, coin.Clip);
        Assert.True(voice.Disposed);
        // Looping is fixed when a voice is made, so switching it on or off needs another voice
        // even though the clip stays the same.
        hit.Loop = true;
        hit.Play();
        again = Update(hit);
        Assert.NotSame(coin, again);
        Assert.True(again.Looped);
        Assert.True(coin.Disposed);
        hit.Loop = false;
        hit.Play();
        again = Update(hit);
        Assert.False(again.Looped);

        // The device finished the clip: the player hears of it.
        again.Ends();
        // The voice has stopped without the player asking for it; the update has to carry that
        // back, or IsPlaying would stay true for good.
        _sync.Update(_engine);
        Assert.False(hit.IsPlaying);

        // The player went away: so does its voice.
        hit.Play();
        var last = Update(hit);
        hit.GameObject.Destroy();
        _engine.Frames(1);
        _sync.Update(_engine);
        Assert.True(last.Disposed);
        Assert.Null(_sync.VoiceOf(hit));
    }

    [Fact]
    public void A_clip_still_being_synthesized_starts_once_it_is_ready_and_music_is_streamed()
    {
        var music = Player(SoundNames.Background, loop: true);
        _voices.Pending.Add(SoundNames.Background);
        _engine.Frames(1);
        music.Play();
        _sync.Update(_engine);
        // The player is playing but has no voice yet, and the sync must put up with that.
        Assert.Null(_sync.VoiceOf(music));

        _voices.Pending.Clear();
        // No second Play is needed: the request stays open, and the first update after the clip is
        // ready starts it.
        var voice = Update(music);
        Assert.True(voice.Streamed);
        Assert.Equal(["play"], voice.Calls);
    }
}

/// <summary>The game's music through the desktop's audio sync: the settings screen's music slider is what the run's
/// music is heard at.</summary>
public sealed class GameMusicVolumeTests : IDisposable
{
    private readonly GameOnDisk _game = new(seed: 5);
    private readonly RecordingVoices _voices = new();
    private readonly AudioSync _sync;

    public GameMusicVolumeTests()
    {
        _sync = new AudioSync(_voices);
        _game.EnterMenu();
    }

    public void Dispose()
    {
        _sync.Dispose();
        _game.Dispose();
    }

    [Fact]
    public void The_music_plays_at_the_volume_the_slider_set()
    {
        var engine = _game.Engine;
        ScreenPresses.PressMiddle(engine, "Settings Button");
        _game.Frames(1);
        var slider = (UiSlider)ScreenPresses.Shown(engine, "volumeMusicSlider");
        var (x, y, w, h) = slider.Rect;
        // A quarter of the way along the slider gives a value near 0.25. The range below is loose
        // because the voice is later compared with the slider's actual value, not with 0.25.
        var point = new Microsoft.Xna.Framework.Vector2(x + w * 0.25f, y + h / 2);
        engine.Ui.Press(point);
        engine.Ui.Release(point);
        _game.Frames(1);
        Assert.InRange(slider.Value, 0.05f, 0.45f);
        // Leaves the settings screen, so that the button for the endless mode can be pressed next.
        engine.Input.PressKey(Key.Escape);
        _game.Frames(2);

        ScreenPresses.PressMiddle(engine, "PlayEndlessMode");
        _game.Frames(30);
        // The only sync in this test, after the run has been going for 30 frames, which is why the
        // voice's log holds a single play.
        _sync.Update(engine);

        // Other clips may have voices by now, so only those of the background music are counted.
        var music = Assert.Single(_voices.Made, v => v.Clip == SoundNames.Background);
        Assert.True(music.Streamed);
        Assert.Equal(slider.Value, music.Volume, 3);
        Assert.Equal(["play"], music.Calls);
    }
}
