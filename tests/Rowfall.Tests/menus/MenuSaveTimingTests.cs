using Rowfall.Menus;
using Rowfall.Platform;
using Rowfall.State;

namespace Rowfall.Tests.Menus;

/// <summary>The main menu saves once its first frame is on screen (the window steps the game twice before it first
/// draws), not in that frame: the start's first picture does not wait for the disk. A menu left sooner by Play leaves
/// the progress saved all the same.</summary>
public sealed class MenuSaveTimingTests : IDisposable
{
    private static readonly DateTime LongAgo = new(2001, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    private readonly GameOnDisk _game = new();

    public void Dispose() => _game.Dispose();

    private string SaveFile => _game.Dir.Path + SaveSystem.SaveFileName;

    /// <summary>A returning player's start: the save exists, marked as written long ago; the menu is loaded.</summary>
    private void ReturningPlayerAtTheMenu()
    {
        _game.EnterMenu();
        _game.Frames(5);
        File.SetLastWriteTimeUtc(SaveFile, LongAgo);
        _game.Engine.LoadSceneNow(SceneIndex.MainMenu);
    }

    private bool Saved => File.GetLastWriteTimeUtc(SaveFile) > LongAgo;

    [Fact]
    public void The_menu_saves_after_the_frames_before_its_first_picture_and_keeps_what_changed_in_them()
    {
        ReturningPlayerAtTheMenu();
        _game.Frames(2);
        Assert.False(Saved, "saved before the first frame was drawn");
        // Coins counted meanwhile reach the disk with that save.
        _game.Data.Coins += 7;
        long coins = _game.Data.Coins;
        _game.Frames(1);
        Assert.True(Saved, "not saved after the first frame was drawn");
        Assert.Equal(coins, _game.SavedRecord().Coins);
    }

    [Fact]
    public void A_menu_left_by_Play_before_its_save_leaves_the_progress_saved()
    {
        ReturningPlayerAtTheMenu();
        _game.Frames(1);
        Assert.False(Saved);
        MainMenu.instance!.PlayEndlessMode();
        _game.Frames(1);
        Assert.IsNotType<MainMenu>(MainMenu.instance);
        Assert.True(Saved, "the menu went without a save");
    }
}
