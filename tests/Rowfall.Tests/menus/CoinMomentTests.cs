/*
 * Brings about each kind of coin reward and checks the "+N" label, the number of times the coin
 * sound has played and how long the texts stay. The video test boots a whole session and presses
 * the real button; the battle tests use a BattleGame and set the data just before the event; the
 * last test only opens the achievements screen from the menu. The sound is checked by difference:
 * PlayCount is read before the reward and must be exactly one higher after it.
 */
using Rowfall.Bonus;
using Rowfall.Field;
using Rowfall.Menus;
using Rowfall.Platform;
using Rowfall.Platform.Ads;
using Rowfall.Scenes;
using Rowfall.Tests.Battle;
using Rowfall.Tests.State;
using Rowfall.Tests.Ui;

namespace Rowfall.Tests.Menus;

/// <summary>Every coin reward is seen and heard: the rewarded video, a battle's pay-out and an achievement each show
/// "+N" with the coin sound; the achievement banner stays long enough to read, in battle too; the achievements
/// screen marks the goals reached.</summary>
public sealed class CoinMomentTests
{
    /// <summary>
    /// Single throws when no live player, or more than one, holds the coin clip, so a doubled sound
    /// object fails the test instead of giving a count from the wrong player.
    /// </summary>
    private static AudioPlayer CoinSound(Engine engine)
    {
        var players = new List<AudioPlayer>();
        engine.FindComponents(players);
        return players.Single(p => p.Clip == SoundNames.Coin && p.IsActiveAndEnabled && !p.GameObject.IsDestroying);
    }

    [Fact]
    public void A_watched_video_shows_its_coins_rising_under_the_balance_with_the_coin_sound()
    {
        using var dir = new TempDataDir();
        using var session = GameSetup.Boot(new LaunchOptions { DataDirectory = dir.Path, Seed = 4 });
        var engine = session.Engine;
        // The advertisement takes some frames to load, so the loop runs one frame at a time until
        // it is ready and gives up after 600.
        for (int i = 0; i < 600 && !engine.Services.Ads.IsReady(AdService.RewardedPlacement); i++)
            HeadlessHost.Run(session, 1);
        HeadlessHost.Run(session, 2);
        // Balance and play count are read before the press, since the test checks the differences,
        // not the totals.
        long coins = Rowfall.State.DataManager.instance!.Coins;
        int sounds = CoinSound(engine).PlayCount;
        Assert.False(CoinMoment.instance!.IsShowing);

        Assert.NotNull(ScreenPresses.PressMiddle(engine, "rewardButton"));
        // The video's length is turned into whole frames, rounded up, with four more for the
        // reward to be paid and shown.
        HeadlessHost.Run(session, (int)MathF.Ceiling(AdService.RewardedSeconds / HeadlessHost.FrameTime) + 4);

        long paid = Rowfall.State.DataManager.instance!.Coins - coins;
        Assert.True(paid > 0);
        var moment = CoinMoment.instance!;
        Assert.True(moment.IsShowing);
        Assert.True(moment.Label!.IsShown);
        // The text is compared with the coins actually added to the balance, so label and payment
        // cannot drift apart.
        Assert.Equal(CoinMoment.TextOf(paid), moment.Label.Text);
        Assert.Equal(sounds + 1, CoinSound(engine).PlayCount);
        HeadlessHost.Run(session, (int)MathF.Ceiling(CoinMoment.Seconds / HeadlessHost.FrameTime) + 2);
        Assert.False(moment.IsShowing);
        Assert.False(moment.Label.IsShown);
    }

    [Theory]
    [InlineData(100L, 40L, "+15 coins")]
    [InlineData(40L, 100L, null)]
    public void A_battle_won_shows_its_pay_out_when_the_result_appears(long score, long enemyScore, string? moment)
    {
        using var game = new BattleGame();
        game.Seed(_ => { });
        game.StartBattle("Easy");
        var d = game.Data;
        (d.collectedCoins, d.EnemyCollectedCoins, d.score, d.enemyScore) = (10, 5, score, enemyScore);
        int sounds = CoinSound(game.Engine).PlayCount;

        EndGameManager.instance!.EndBattleGame();
        // Nothing shows yet when the battle ends; the moment comes only with the result, after the
        // hold.
        Assert.False(CoinMoment.instance!.IsShowing);
        game.FramesThroughTheEndHoldOfABattle();

        Assert.Equal(moment != null, CoinMoment.instance.IsShowing);
        Assert.Equal(moment != null ? sounds + 1 : sounds, CoinSound(game.Engine).PlayCount);
        if (moment != null)
            Assert.Equal(moment, CoinMoment.instance.Label!.Text);
    }

    [Fact]
    public void An_achievement_in_battle_shows_its_banner_and_coins_and_the_lines_stay_long_enough_to_read()
    {
        using var game = new BattleGame();
        // One brick short of 1,000, so the next brick shot down reaches the goal.
        game.Seed(d => d.shotDownBricks = 999);
        game.StartBattle("Easy");
        game.Frames(2);
        // Takes an ordinary brick that is still alive; with its health set to 1, a single contact
        // is enough to shoot it down.
        var brick = game.Engine.Objects.Where(o => o.ActiveInHierarchy && !o.IsDestroying)
            .Select(o => o.GetComponent<BrickManager>()).First(b => b is { health: > 0, bonusBrick: false })!;
        brick.health = 1;
        var reward = AchievementReward.instance!;
        var banner = reward.Banner!;
        int sounds = CoinSound(game.Engine).PlayCount;

        // The contact is reported to the brick directly, so the test does not depend on a ball
        // flying there.
        brick.OnContactBegin(game.Engine.CreateObject("test ball", tag: Tags.Player));
        // The reward is paid after the physics step of the contact.
        game.Frames(1);

        Assert.True(banner.IsShown);
        Assert.Equal(AchievementReward.LineOf(1), reward.AchievementRewardText!.Text);
        Assert.Equal("+100 coins", CoinMoment.instance!.Label!.Text);
        Assert.True(CoinMoment.instance.IsShowing);
        Assert.Equal(sounds + 1, CoinSound(game.Engine).PlayCount);

        // The lines are cleared after their two seconds; their afterimage keeps the banner readable a while longer.
        game.Frames((int)MathF.Ceiling(AchievementReward.ShowSeconds / BattleGame.Dt) + 2);
        Assert.Equal("", reward.AchievementRewardText.Text);
        // From here the banner stays up only for the fading copy: the real line is already empty,
        // while FadeText holds the same words until the fade is over.
        Assert.True(reward.IsFading);
        Assert.True(banner.IsShown);
        Assert.True(reward.FadeText!.IsShown);
        Assert.Equal(AchievementReward.LineOf(1), reward.FadeText.Text);
        game.Frames((int)MathF.Ceiling(AchievementReward.FadeSeconds / BattleGame.Dt) + 2);
        Assert.False(banner.IsShown);
        Assert.False(reward.FadeText.IsShown);
    }

    /// <summary>
    /// The mark counts how often a goal was reached: 1,398 bricks pass the first goal once and get
    /// no number, 15,020 pass it 15 times and the second goal 3 times.
    /// </summary>
    [Theory]
    [InlineData(398, new[] { "", "", "", "", "" })]
    [InlineData(1_398, new[] { "Reached! Counting on", "", "", "", "" })]
    [InlineData(15_020, new[] { "Reached 15x! Counting on", "Reached 3x! Counting on", "", "", "" })]
    public void The_achievements_screen_marks_the_goals_reached_and_that_the_count_goes_on(int bricks, string[] marks)
    {
        using var game = new MenuGame();
        game.Seed(d => d.shotDownBricks = bricks);
        game.EnterMenu();
        var screen = game.Find("Achievements");
        screen.SetActive(true);
        game.Frames(1);

        // A hidden mark counts as empty whatever text it holds, so only what the player can see is
        // compared.
        var shown = screen.GetComponent<AchievementMarks>()!.Marks.Select(m => m!.IsShown ? m.Text : "").ToArray();
        Assert.Equal(marks, shown);
    }
}
