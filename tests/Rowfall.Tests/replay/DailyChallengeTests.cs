/*
 * Plays daily challenges through the real menu button and checks their seed, start, counting,
 * messages and replay. PressDaily gives the menu a fixed clock, presses the button and steps one
 * frame into the endless scene; it needs the main menu to be showing. ReplayRig's PlayToEnd then
 * finishes the run and hands back its recording, after which the menu can be used again. The tests
 * read DataManager, the ads and the statistics from the rig's engine before, during and after a
 * run.
 */
using Rowfall.Field;
using Rowfall.Menus;
using Rowfall.Platform;
using Rowfall.Platform.Ads;
using Rowfall.Replay;
using Rowfall.Scenes;
using Rowfall.State;

namespace Rowfall.Tests.Replay;

/// <summary>The daily challenge: one seed per UTC day and the same rows and start for every player whatever their
/// progress; the first attempt of a day counts, later ones are practice; a daily run leaves the progress as it was.</summary>
public sealed class DailyChallengeTests
{
    /// <summary>
    /// Noon leaves room on both sides of the day: 11 hours later is 23:00 of the same UTC day,
    /// while one day later is the next.
    /// </summary>
    private static readonly DateTime Noon = new(2027, 1, 2, 12, 0, 0, DateTimeKind.Utc);

    private static void PressDaily(ReplayRig rig, DateTime now)
    {
        // Presses come between frames: the engine they belong to is made the current one first, as its frame would.
        rig.Engine.MakeCurrent();
        var menu = rig.Engine.FindComponent<MainMenu>()!;
        // The clock is replaced before the press, so the day of the run comes from the test and
        // not from the machine.
        menu.UtcNow = () => now;
        var button = rig.Engine.FindByName(MainMenuScene.DailyButtonName)!.GetComponent<UiButton>()!;
        Assert.True(StartScript.PressCentre(rig.Engine, button), "the Daily button did not take the press");
        // One frame lets the press take effect; a daily run is played in the endless scene.
        rig.Engine.Step(HeadlessHost.FrameTime);
        Assert.Equal(SceneIndex.Endless, rig.Engine.Scenes.ActiveSceneIndex);
    }

    /// <summary>
    /// Describes each living brick under the generator as position and health, in child order. The
    /// R format and the invariant culture make equal strings mean equal floats: a brick at (1.5,
    /// -2) with health 3 gives "1.5,-2:3". Children being destroyed or without a BrickManager are
    /// left out.
    /// </summary>
    private static List<string> Rows(Engine engine)
    {
        var rows = new List<string>();
        foreach (var o in engine.FindComponent<GenerateBricks>()!.GameObject.Children)
            if (!o.IsDestroying && o.GetComponent<BrickManager>() is { } b)
                rows.Add(FormattableString.Invariant($"{o.Transform.Position.X:R},{o.Transform.Position.Y:R}:{b.health}"));
        return rows;
    }

    [Fact]
    public void Two_players_of_different_progress_get_the_same_seed_start_and_rows_that_day()
    {
        using var rich = new ReplayRig(1, start: "menu", autoAim: false);
        using var fresh = new ReplayRig(2, start: "menu", autoAim: false);
        // The two games differ in engine seed and, from here on, in progress, so whatever agrees
        // after the press was set by the daily start.
        var d = rich.Engine.Instances.Get<DataManager>()!;
        d.levelOfBallDamage = d.levelOfBallsNumber = 40;
        d.Coins = 99999;
        d.laserCounter = 9;
        d.CalculateUpgradeItemsFromLevel();

        PressDaily(rich, Noon);
        PressDaily(fresh, Noon.AddHours(11));
        rich.Engine.Input.SetPointer(false, default);
        HeadlessHost.Run(rich.Engine, 600);
        HeadlessHost.Run(fresh.Engine, 600);

        // Looked up again after the scene change, so the checks read the manager the daily run
        // plays with, whether or not it is still the object held in d.
        var a = rich.Engine.Instances.Get<DataManager>()!;
        var b = fresh.Engine.Instances.Get<DataManager>()!;
        Assert.Equal(DataManager.DailySeed(DataManager.DayOf(Noon)), rich.Engine.Random.Seed);
        Assert.Equal(rich.Engine.Random.Seed, fresh.Engine.Random.Seed);
        // The fixed daily values must stand here in place of the 40 levels and 9 lasers given
        // above.
        Assert.Equal(DataManager.DailyUpgradeLevel, a.levelOfBallDamage);
        Assert.Equal(DataManager.DailyBonusStock, a.laserCounter);
        Assert.Equal((a.NumberOfBalls, a.BallDamage, a.BallSpeed), (b.NumberOfBalls, b.BallDamage, b.BallSpeed));
        var rows = Rows(rich.Engine);
        // Two empty lists would also be equal, so the comparison counts only once there are bricks
        // on the field.
        Assert.True(rows.Count > 10, $"{rows.Count} bricks");
        Assert.Equal(rows, Rows(fresh.Engine));
        Assert.NotEqual(DataManager.DailySeed(DataManager.DayOf(Noon)), DataManager.DailySeed(DataManager.DayOf(Noon) + 1));
    }

    [Fact]
    public void The_first_attempt_of_a_day_counts_later_ones_are_practice_and_the_progress_stays()
    {
        using var rig = new ReplayRig(3, start: "menu", autoAim: false);
        var before = rig.Engine.Instances.Get<DataManager>()!;
        before.Coins = 1234;
        before.levelOfBallSpeed = 7;
        before.SaveData();
        bool[] counted = new bool[3];
        // 12:00 and 15:00 of one day, then noon of the next, which should count as true, false,
        // true.
        DateTime[] when = [Noon, Noon.AddHours(3), Noon.AddDays(1)];
        for (int i = 0; i < 3; i++)
        {
            PressDaily(rig, when[i]);
            // Read after the press and before the run is played out, while the manager still
            // describes this attempt.
            counted[i] = rig.Engine.Instances.Get<DataManager>()!.DailyCounted;
            // The game has to be back on the menu when this returns, because the next turn's
            // PressDaily looks for MainMenu.
            var run = rig.PlayToEnd(0);
            Assert.Equal(DataManager.DayOf(when[i]), run.Start.DailyDay);
            Assert.True(run.Score > 0);
        }

        Assert.Equal([true, false, true], counted);
        var after = rig.Engine.Instances.Get<DataManager>()!;
        Assert.False(after.IsDailyRun);
        // Three daily runs, each with a score above zero, must leave the saved coins and level as
        // they were.
        Assert.Equal(1234, after.Coins);
        Assert.Equal(7, after.levelOfBallSpeed);
    }

    [Fact]
    public void A_daily_run_brings_no_rewarded_video_and_no_coins_to_the_statistics()
    {
        using var rig = new ReplayRig(6, start: "menu", autoAim: false);
        var ads = rig.Engine.Services.Ads;
        // The wait in seconds plus half a second of margin, turned into frames at 60 a second: a
        // wait of 2 s would give 2.5 * 60 = 150 frames.
        HeadlessHost.Run(rig.Engine, (int)((AdService.ReadySeconds + 0.5f) * 60));
        // The first menu's video, watched to its end.
        Assert.True(ads.IsReady(AdService.RewardedPlacement));
        ads.Show(AdService.RewardedPlacement);
        HeadlessHost.Run(rig.Engine, (int)((AdService.RewardedSeconds + 0.5f) * 60));
        // The menu's video has to be used up before the daily run; otherwise the same check after
        // the run could not tell whether the run brought a new one.
        Assert.False(ads.HasVideo(AdService.RewardedPlacement));

        PressDaily(rig, Noon);
        rig.PlayToEnd(0);

        Assert.False(ads.HasVideo(AdService.RewardedPlacement));
        var stats = rig.Engine.Instances.Get<DataManager>()!.StatisticsStore.Statistics;
        // The daily run still counts as a run in the statistics; only its coins stay out.
        Assert.Equal(1, stats.Runs);
        Assert.Equal(0, stats.Coins(CoinSource.Runs));
    }

    [Fact]
    public void The_menu_after_a_daily_run_says_how_it_went()
    {
        using var rig = new ReplayRig(8, start: "menu", autoAim: false);
        // Steps three frames so that the menu can put up its message, then reads it. The component
        // is looked up on each call, since the game leaves the menu and comes back between the
        // two.
        string Told()
        {
            HeadlessHost.Run(rig.Engine, 3);
            return rig.Engine.FindComponent<Rowfall.Online.DatabaseHighscore>()!.popUpMessage.Text;
        }

        PressDaily(rig, Noon);
        var counted = rig.PlayToEnd(0);
        Assert.Equal($"Daily challenge: {NumberText.Of(counted.Score)} points. Not on the daily table: choose a nickname on the highscore screen first.", Told());

        // An hour later is still the same UTC day, so this second attempt gets the practice
        // message.
        PressDaily(rig, Noon.AddHours(1));
        var practice = rig.PlayToEnd(0);
        Assert.Equal($"Daily practice: {NumberText.Of(practice.Score)} points. Only the first run of a day counts.", Told());
    }

    [Fact]
    public void A_daily_run_replays_and_an_edited_start_changes_nothing_of_the_fixed_start()
    {
        using var rig = new ReplayRig(4, start: "menu", autoAim: true);
        PressDaily(rig, Noon);
        var run = rig.PlayToEnd(1200);
        // The untouched run must replay first; without that, the forged replay's result would say
        // nothing about the forged values.
        Assert.True(rig.Replay(run).Matches(run));

        // A forged start: more balls and damage, a fuller stock.
        var state = run.Start.State.Select(v => v.Name switch
        {
            "levelOfBallDamage" or "levelOfBallsNumber" => (v.Name, (object?)90),
            "laserCounter" or "freezeCounter" => (v.Name, (object?)50),
            _ => v,
        }).ToList();
        // Only State differs from the recorded run. Seed and DailyDay stay, so the replay still
        // takes it for that day's challenge.
        var forged = new RecordedRun
        {
            GameVersion = run.GameVersion,
            Frames = run.Frames,
            FrameCount = run.FrameCount,
            Score = run.Score,
            EndHash = run.EndHash,
            Start = new RunStart
            {
                Seed = run.Start.Seed,
                Scene = run.Start.Scene,
                DailyDay = run.Start.DailyDay,
                ScreenWidth = run.Start.ScreenWidth,
                ScreenHeight = run.Start.ScreenHeight,
                Time = run.Start.Time,
                RealTime = run.Start.RealTime,
                FrameCount = run.Start.FrameCount,
                TimeScale = run.Start.TimeScale,
                PhysicsAccumulator = run.Start.PhysicsAccumulator,
                HintsSeen = run.Start.HintsSeen,
                Speed = run.Start.Speed,
                InputState = run.Start.InputState,
                Settings = run.Start.Settings,
                State = state,
            },
        };
        // Compared with the genuine run: the raised levels and stock must have no effect, because
        // a daily run sets its own start.
        Assert.True(rig.Replay(forged).Matches(run), "the forged start changed the daily run");

        // Another seed for the day is refused before it plays.
        forged.Start.Seed ^= 1;
        // Flipping the lowest bit always gives a neighbouring seed, 6 becoming 7 and 7 becoming 6,
        // so it cannot be the recorded one.
        Assert.Contains("seed", Assert.Throws<ReplayException>(() => rig.Replay(forged)).Message);
    }
}
