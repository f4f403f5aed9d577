using Microsoft.Xna.Framework;
using Rowfall.Bonus;
using Rowfall.Menus;
using Rowfall.Platform;

namespace Rowfall.Tests.Menus;

/// <summary>The first run of an install shows how to aim and where the bonuses are; later runs don't.</summary>
public sealed class FirstRunHintsTests : IDisposable
{
    private readonly MenuGame _game = new(withField: true);

    public void Dispose() => _game.Dispose();

    private void StartRun()
    {
        _game.EnterMenu();
        _game.Menu.PlayEndlessMode();
        _game.Frames(2);
    }

    private bool Shown(string name) => _game.Find(name).ActiveInHierarchy;

    [Fact]
    public void The_first_run_shows_both_hints_once_and_the_next_run_none()
    {
        Assert.False(FirstRunHints.Seen(_game.Dir.Path));
        StartRun();
        Assert.True(_game.Data.bonusGame);
        Assert.True(Shown("Aim Hint"));
        Assert.True(Shown("Bonus Hint"));
        // Hints are decoration: a press on them reaches the field.
        var hint = _game.Find("Aim Hint").GetComponent<UiText>()!;
        Assert.Null(_game.Engine.Ui.HitTest(hint.CanvasCenter));
        Assert.True(FirstRunHints.Seen(_game.Dir.Path));

        // Leave the run and start another.
        MenuInGame.instance!.BactToMainMenu();
        _game.Frames(2);
        StartRun();

        Assert.False(Shown("Aim Hint"));
        Assert.False(Shown("Bonus Hint"));
    }

    [Fact]
    public void The_aim_hint_goes_with_the_first_drag_and_the_bonus_hint_with_the_first_bonus()
    {
        StartRun();
        var input = _game.Engine.Input;
        input.SetPointer(true, new Vector2(200f, 300f));
        _game.Frames(1);
        Assert.True(Shown("Aim Hint"));
        input.SetPointer(true, new Vector2(240f, 300f));
        _game.Frames(1);
        Assert.False(Shown("Aim Hint"));
        Assert.True(Shown("Bonus Hint"));

        var freeze = BonusMenu.instance!.FreezeBtn!;
        Assert.True(freeze.CanOperate, "the first run is a bonus game with a full bar");
        _game.Engine.Ui.Press(freeze.CanvasCenter);
        _game.Engine.Ui.Release(freeze.CanvasCenter);

        Assert.True(BonusMenu.instance!.freeze);
        Assert.False(Shown("Bonus Hint"));
    }

    [Fact]
    public void The_hints_are_remembered_outside_the_save_record()
    {
        StartRun();
        MenuInGame.instance!.BactToMainMenu();
        _game.Frames(2);
        // A lost or reset save file does not bring the hints back, nor does the record know of them.
        File.Delete(Path.Combine(_game.Dir.Path, "player_v2.data"));
        StartRun();

        Assert.False(Shown("Aim Hint"));
        Assert.True(File.Exists(Path.Combine(_game.Dir.Path, FirstRunHints.FileName)));
    }
}
