/*
 * Checks that the speed setting changes how many game frames fit into a real frame and nothing
 * about their outcome, and that the setting is kept and shown. Play drives a seeded run and hands
 * it to State, which flattens it to a list of numbers, so two runs compare with one equality. The
 * other tests press the speed key or write the setting directly, then move between field, menu and
 * battle to see where the kept value applies. Badge reads the on-screen mark for the last two
 * tests.
 */
using Rowfall.Bonus;
using Rowfall.Field;
using Rowfall.Menus;
using Rowfall.Platform;
using Rowfall.Tests.Field;

namespace Rowfall.Tests.Menus;

/// <summary>Game speed plays more whole game frames per real frame at the same frame and step length, so a run at
/// 3× is the same game as at 1×, only sooner.</summary>
public sealed class GameSpeedTests
{
    /// <summary>Everything a run's rules decide: score, coins, objects made, every ball's and brick's place and every
    /// brick's health, the game clock and the random source's next draws.</summary>
    private static List<double> State(FieldRun run)
    {
        // Five run-wide figures open the list; three more follow for each live ball or brick, and
        // three random draws close it.
        var figures = new List<double> { run.Data.score, run.Data.collectedCoins, run.Engine.ObjectsCreated, run.Engine.Time.Time,
            run.Engine.Time.FrameCount };
        foreach (var o in run.Engine.Objects)
        {
            // Objects already on their way out are skipped, as is whatever carries neither the
            // ball's nor the brick's tag.
            if (o.IsDestroying || !(o.CompareTag(Tags.Player) || o.CompareTag(Tags.Bricks)))
                continue;
            figures.Add(o.Transform.Position.X);
            figures.Add(o.Transform.Position.Y);
            // A ball has no BrickManager and records -1, so each object takes three places and the
            // lists stay aligned.
            figures.Add(o.GetComponent<BrickManager>()?.health ?? -1);
        }
        // Drawing advances the random source, so State belongs at the very end of a run. Equal
        // draws show that both runs used up the same amount of randomness.
        for (int i = 0; i < 3; i++)
            figures.Add(run.Engine.Random.Value);
        return figures;
    }

    private static List<double> Play(int seed, int speed, int realFrames)
    {
        using var run = new FieldRun(seed: seed);
        run.Engine.Time.Speed = speed;
        // The callback holds extraBall at 20 whenever a BonusMenu exists, so slow and fast runs
        // play under the same bonus.
        run.Run(realFrames, (engine, _) =>
        {
            if (engine.FindComponent<BonusMenu>() is { } menu)
                menu.extraBall = 20;
        });
        run.AssertNoErrors();
        return State(run);
    }

    [Theory]
    [InlineData(3, 2)]
    [InlineData(3, 3)]
    [InlineData(8, 3)]
    public void A_seeded_run_at_a_higher_speed_ends_in_the_state_of_the_same_run_at_1x(int seed, int speed)
    {
        var slow = Play(seed, 1, 600);
        // 600 divides evenly by both speeds: 300 real frames at 2 or 200 at 3 make the same 600
        // game frames. A speed that leaves a remainder would compare runs of different length.
        var fast = Play(seed, speed, 600 / speed);

        // Eight figures are there even in an empty field, so passing 40 takes at least 11 objects:
        // 8 + 11 × 3 = 41. Without this, two empty runs would count as equal.
        Assert.True(slow.Count > 40, $"only {slow.Count} figures: the run had no balls or bricks");
        Assert.Equal(slow, fast);
    }

    [Fact]
    public void Paused_at_3x_the_game_clock_stands_and_the_menu_keeps_its_frames()
    {
        using var run = new FieldRun();
        run.Engine.Time.Speed = 3;
        long before = run.Engine.Time.FrameCount;
        double clock = run.Engine.Time.Time;
        run.Run(5);
        // 5 real frames at 3× give 15 game frames, each still HeadlessHost.FrameTime long.
        Assert.Equal(before + 15, run.Engine.Time.FrameCount);
        Assert.Equal(clock + 15 * HeadlessHost.FrameTime, run.Engine.Time.Time, 4);
        clock = run.Engine.Time.Time;
        long frames;

        MenuInGame.instance!.OpenPauseMenu();
        // One frame is played before the count is read, so the measured four lie wholly inside the
        // pause.
        run.Run(1);
        frames = run.Engine.Time.FrameCount;
        run.Run(4);

        // The pause gives one game frame per real frame although the speed is 3; otherwise the
        // count would rise by 12.
        Assert.Equal(frames + 4, run.Engine.Time.FrameCount);
        Assert.True(run.Engine.Time.Time >= clock);
        double paused = run.Engine.Time.Time;
        run.Run(4);
        // The comparison is exact: frames are still counted, but they add nothing to the clock.
        Assert.Equal(paused, run.Engine.Time.Time);
    }

    [Fact]
    public void The_speed_key_steps_through_1x_2x_3x_is_kept_for_the_next_run_and_the_menu_runs_at_1x()
    {
        using var run = new FieldRun();
        var engine = run.Engine;
        Assert.Equal(1, engine.Time.Speed);
        int[] seen = new int[4];
        for (int i = 0; i < 4; i++)
        {
            engine.Input.PressKey(engine.Keys[PlayAction.Speed]);
            engine.Input.ReleaseKey(engine.Keys[PlayAction.Speed]);
            run.Run(1);
            seen[i] = engine.Time.Speed;
        }
        // The run starts at 1, so four presses give 2, 3, back to 1, then 2. Ending on 2 leaves a
        // kept value that differs from the default for the steps below.
        Assert.Equal([2, 3, 1, 2], seen);
        Assert.Equal("2", engine.Services.Settings.Get(MenuInGame.SpeedSetting));

        MenuInGame.instance!.BactToMainMenu();
        run.Run(2);
        Assert.Equal(1, engine.Time.Speed);
        Assert.NotNull(MainMenu.instance);
        MainMenu.instance!.PlayEndlessMode();
        run.Run(2);
        Assert.Equal(2, engine.Time.Speed);
    }

    /// <summary>The badge the field shows beside the pause button, or null while it is hidden.</summary>
    private static string? Badge(UiText? badge) => badge is { IsShown: true } ? badge.Text : null;

    [Fact]
    public void The_field_shows_a_speed_above_1x_beside_the_pause_button_also_in_the_next_run()
    {
        using var run = new FieldRun();
        var engine = run.Engine;
        var menu = MenuInGame.instance!;
        Assert.Null(Badge(menu.speedBadge));
        var seen = new string?[4];
        for (int i = 0; i < seen.Length; i++)
        {
            engine.Input.PressKey(engine.Keys[PlayAction.Speed]);
            engine.Input.ReleaseKey(engine.Keys[PlayAction.Speed]);
            run.Run(1);
            seen[i] = Badge(menu.speedBadge);
        }
        // The third press returns to 1×, where the badge is hidden and Badge gives null.
        Assert.Equal(new string?[] { "2\u00d7", "3\u00d7", null, "2\u00d7" }, seen);

        // The kept speed is marked from the next run's first frame.
        menu.BactToMainMenu();
        run.Run(2);
        MainMenu.instance!.PlayEndlessMode();
        run.Run(2);
        // The badge is read through MenuInGame.instance again, because the local menu belongs to
        // the run that was left.
        Assert.Equal("2\u00d7", Badge(MenuInGame.instance!.speedBadge));
    }

    [Fact]
    public void A_battle_marks_the_kept_speed_under_its_pause_button_until_the_pause_menu_sets_1x()
    {
        using var game = new Rowfall.Tests.Battle.BattleGame();
        // The setting is stored as text and must be in place before the battle starts, since the
        // badge is checked with no frame in between.
        game.Engine.Services.Settings.Set(MenuInGame.SpeedSetting, "3");
        game.Seed(_ => { });
        game.StartBattle();
        var menu = Rowfall.Battle.BattleGameMenu.instance!;
        Assert.Equal("3\u00d7", Badge(menu.speedBadge));

        menu.OpenPauseMenu();
        game.Frames(1);
        Assert.True(game.Control<UiButton>(Rowfall.Scenes.MenuInGameScene.SpeedButtonName(1)).Click());
        menu.ClosePauseMenu();
        game.Frames(1);
        Assert.Null(Badge(menu.speedBadge));
    }
}
