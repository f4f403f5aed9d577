using Rowfall.Field;
using Rowfall.Menus;
using Rowfall.Platform;
using Rowfall.Scenes;
using Rowfall.Tests.Battle;

namespace Rowfall.Tests.Menus;

/// <summary>The sounds around play: a soft knock for a hit that leaves the brick standing (not more often than its
/// spacing), and the menus' music on the music's volume and mute.</summary>
public sealed class GameSoundsTests : IDisposable
{
    private readonly BattleGame _game = new();

    public void Dispose() => _game.Dispose();

    private AudioPlayer Player(string objectName) => _game.Find(objectName).GetComponent<AudioPlayer>()!;

    [Fact]
    public void A_hit_that_leaves_the_brick_standing_knocks_softly_and_a_volley_does_not_buzz()
    {
        _game.Seed(_ => { });
        _game.StartBattle("Easy");
        _game.Frames(2);
        var bricks = _game.Engine.Objects
            .Where(o => o.ActiveInHierarchy && !o.IsDestroying)
            .Select(o => o.GetComponent<BrickManager>())
            .Where(b => b is { health: > 0 })
            .Take(2).ToList();
        var ball = _game.Engine.CreateObject("test ball", tag: Tags.Player);
        var hit = Player("HitSound");
        var dead = Player(MenuInGameScene.DeadBrickObjectName);
        foreach (var b in bricks)
        {
            b!.health = 1_000;
            b.ballDamage = 1;
        }
        int hits = hit.PlayCount, deaths = dead.PlayCount;

        // Two hits in the same moment: one knock. Once the spacing has passed: another.
        bricks[0]!.OnContactBegin(ball);
        bricks[1]!.OnContactBegin(ball);
        Assert.Equal(hits + 1, hit.PlayCount);
        _game.Frames((int)MathF.Ceiling(BrickManager.HitSoundSpacing / BattleGame.Dt) + 1);
        bricks[0]!.OnContactBegin(ball);
        Assert.Equal(hits + 2, hit.PlayCount);

        // A destroying hit plays the brick's breaking sound, not the knock.
        _game.Frames((int)MathF.Ceiling(BrickManager.HitSoundSpacing / BattleGame.Dt) + 1);
        bricks[1]!.health = 1;
        bricks[1]!.OnContactBegin(ball);
        Assert.Equal(hits + 2, hit.PlayCount);
        Assert.Equal(deaths + 1, dead.PlayCount);
    }

    [Theory]
    [InlineData(0.3f, false)]
    [InlineData(0.8f, true)]
    public void The_menu_plays_the_second_tune_on_the_musics_volume_and_mute(float volume, bool muted)
    {
        _game.Seed(d =>
        {
            d.MusicVolume = volume;
            d.MuteMusic = muted;
            d.SoundVolume = 1f;
        });
        _game.Frames(1);
        var music = Player(MainMenuScene.MenuMusicObjectName);
        Assert.Equal(SoundNames.Background2, music.Clip);
        Assert.True(music.IsPlaying);
        Assert.True(music.Loop);
        Assert.Equal(volume, music.Volume);
        Assert.Equal(muted, music.Mute);

        // The settings' music slider and mute reach it at once.
        AudioManager.instance!.MusicVolumeWasChanged(0.1f);
        Assert.Equal(0.1f, music.Volume);
        AudioManager.instance.UnMuteAllMusic();
        Assert.False(music.Mute);
        AudioManager.instance.MuteAllSounds();
        Assert.False(music.Mute);
    }
}
