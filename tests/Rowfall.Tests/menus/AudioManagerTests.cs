/*
 * Checks how the audio manager finds, plays, mutes and pauses the sounds in its table. Player
 * makes an object with an audio player and a tag, Manager builds the component over a table of
 * such objects, and the tests call the manager directly and read the players' state. No frames are
 * stepped, so each call must take effect at once. Tag and table entry are set apart, because
 * volume goes by the one and muting by the other.
 */
using Rowfall.Menus;
using Rowfall.Platform;

namespace Rowfall.Tests.Menus;

/// <summary>The audio manager on a table of its own.</summary>
public sealed class AudioManagerTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test, so log, players and play counts start fresh.
    /// </summary>
    private readonly Engine _engine = Rowfall.Tests.Platform.TestEngine.Create();

    public void Dispose() => _engine.Dispose();

    private AudioPlayer Player(string name, string tag)
    {
        var go = _engine.CreateObject(name, tag: tag);
        return go.AddComponent<AudioPlayer>();
    }

    /// <summary>
    /// The table is handed over while the component is being added, so the manager has it from the
    /// start.
    /// </summary>
    private AudioManager Manager(params Sound[] sounds) =>
        _engine.CreateObject("AudioManager").AddComponent<AudioManager>(a => a.sounds = sounds);

    [Fact]
    public void PlaySoundAndStopSound_UseTheFirstEntryOfTheNameAndWarnOnUnknownNames()
    {
        var music = Player("Music", Tags.BackgroundMusic);
        var first = Player("Hit 1", Tags.SoundEffect);
        var second = Player("Hit 2", Tags.SoundEffect);
        var manager = Manager(
            new Sound(music.GameObject, SoundNames.Background, true),
            new Sound(first.GameObject, "Hit", false),
            new Sound(second.GameObject, "Hit", false));

        manager.PlaySound(SoundNames.Background);
        // A second call on a sound already playing plays it again and is counted, not ignored.
        manager.PlaySound(SoundNames.Background);
        Assert.Equal(2, music.PlayCount);
        manager.PlaySound("Hit");
        manager.StopSound(SoundNames.Background);
        Assert.False(music.IsPlaying);
        Assert.True(first.IsPlaying);
        // Two entries share the name Hit; the search stops at the first, so the second is never
        // played.
        Assert.Equal(0, second.PlayCount);
        manager.StopSound("Hit");
        Assert.False(first.IsPlaying);

        // Neither name matches an entry: the call must not throw or touch a player, only log a
        // warning that carries the name.
        manager.PlaySound("background");
        manager.StopSound("Nope");
        Assert.Equal(2, music.PlayCount);
        Assert.Contains(_engine.Log.Recent, l => l.Level == LogLevel.Warning && l.Text == "AudioManager: No sound found with name - background");
        Assert.Contains(_engine.Log.Recent, l => l.Level == LogLevel.Warning && l.Text == "AudioManager: No sound found with name - Nope");
    }

    [Fact]
    public void VolumesFollowTags_MutesFollowTheTable()
    {
        var music = Player("Music", Tags.BackgroundMusic);
        var effect = Player("Effect", Tags.SoundEffect);
        // Tagged as an effect but listed as music.
        var odd = Player("Odd", Tags.SoundEffect);
        var manager = Manager(
            new Sound(music.GameObject, SoundNames.Background, true),
            new Sound(effect.GameObject, SoundNames.DeadBrick, false),
            new Sound(odd.GameObject, "Odd", true));

        manager.MusicVolumeWasChanged(0.2f);
        manager.SoundEffectVolumeWasChanged(0.7f);
        Assert.Equal(0.2f, music.Volume);
        Assert.Equal(0.7f, effect.Volume);
        // The effect tag wins over the music entry here, so this player takes 0.7 and not 0.2.
        Assert.Equal(0.7f, odd.Volume);

        manager.MuteAllMusic();
        // For muting the table's flag counts, so the same player now goes with the music.
        Assert.True(music.Mute && odd.Mute);
        Assert.False(effect.Mute);
        manager.UnMuteAllMusic();
        manager.MuteAllSounds();
        Assert.True(effect.Mute);
        Assert.False(music.Mute || odd.Mute);
        // Only the effect is muted at this point, so MuteAll has to cope with a mix of muted and
        // unmuted entries.
        manager.MuteAll();
        Assert.True(music.Mute && effect.Mute && odd.Mute);
        manager.UnMuteAll();
        Assert.False(music.Mute || effect.Mute || odd.Mute);
    }

    [Fact]
    public void PauseAll_PausesEveryEntryAndLeavesTheMutes()
    {
        var music = Player("Music", Tags.BackgroundMusic);
        var effect = Player("Effect", Tags.SoundEffect);
        var manager = Manager(new Sound(music.GameObject, SoundNames.Background, true), new Sound(effect.GameObject, SoundNames.DeadBrick, false));
        manager.PlaySound(SoundNames.Background);
        manager.PlaySound(SoundNames.DeadBrick);
        // One mute is set before the pause, so the test can tell whether pausing or resuming
        // overwrites it.
        manager.MuteAllSounds();

        manager.PauseAll();
        Assert.True(music.IsPaused && effect.IsPaused);
        Assert.True(effect.Mute);
        Assert.False(music.Mute);
        Assert.True(_engine.Log.ContainsPart("2"));
        manager.UnPauseAll();
        Assert.False(music.IsPaused || effect.IsPaused);
        Assert.True(music.IsPlaying);
        Assert.True(effect.Mute);
    }
}
