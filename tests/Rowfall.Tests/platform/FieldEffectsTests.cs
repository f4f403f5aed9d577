/*
 * Checks the visual effects of the field, first on their own and then for their influence on a
 * seeded game. The first class reports breaks and hits to the engine's effects, moves them on with
 * Update, and reads back sparks, pop-ups, shake, flash and pulse. Update takes game time first and
 * real time second, and the effects follow game time. The second class plays the same seed with
 * full and with reduced effects, and requires the same score, coins, object count and next random
 * number.
 */
using Microsoft.Xna.Framework;
using Rowfall.Platform;
using Rowfall.Scenes;
using Rowfall.State;
using Rowfall.Tests.State;

namespace Rowfall.Tests.Platform;

public sealed class FieldEffectsTests : IDisposable
{
    private readonly TempDataDir _dir = new();
    private readonly Engine _engine;

    public FieldEffectsTests() =>
        _engine = new Engine(new EngineOptions { DataDirectory = _dir.Path, LogToFile = false, Seed = 9 });

    public void Dispose()
    {
        // The engine uses the data folder, so it closes before the folder is removed.
        _engine.Dispose();
        _dir.Dispose();
    }

    private static readonly Rgba Row = new(0.1f, 0.9f, 0.6f);

    [Theory]
    [InlineData(false, false, false)]
    [InlineData(true, false, false)]
    [InlineData(false, true, false)]
    [InlineData(false, false, true)]
    [InlineData(true, true, true)]
    public void A_break_bursts_in_the_row_colour_pops_its_coins_and_shakes_only_for_big_and_bonus_bricks(bool big, bool bonus, bool reduced)
    {
        var fx = _engine.Effects;
        fx.Reduced = reduced;
        fx.BrickBroken(new Vector2(1f, 2f), Row, coins: 3, big, bonus);
        fx.Update(1f / 60f, 1f / 60f);

        Assert.NotEmpty(fx.Sparks.ToArray());
        // Row has red 0.1 and green 0.9, so a lighter shade shows as more red with green no lower
        // than about 0.89.
        Assert.All(fx.Sparks.ToArray(), s => Assert.True(s.Color.Equals(Row) || s.Color.G > Row.G - 0.01f && s.Color.R > Row.R,
            "sparks are the row colour or a lighter shade of it"));
        var popup = Assert.Single(fx.Popups.ToArray());
        Assert.Equal("+3", popup.Text);
        Assert.Equal(FieldEffects.PlayerCoins, popup.Color);
        Assert.True(popup.Position.Y > 2f, "the pop-up floats up");
        // Reduced wins over both causes: the case with all three flags set expects no shake.
        bool shakes = (big || bonus) && !reduced;
        Assert.Equal(shakes, fx.ShakeOffset != Vector2.Zero);
    }

    [Fact]
    public void A_pop_up_stays_inside_its_own_bricks_place_clear_of_the_numbers_above_and_beside()
    {
        // The real field: one brick is a tenth of the view's height and an eighth of its width.
        var field = EndlessScene.BuildField(_engine);
        // The orthographic size is half the view's height, so it is doubled before the tenth is
        // taken.
        float brickHeight = 2f * EndlessScene.OrthographicSize / 10f;
        var fx = _engine.Effects;
        Assert.Equal(2f * field.HalfWidth / 8f, fx.PopupMaxWidth, 0.1f);
        Assert.True(fx.PopupMaxWidth < 2f * field.HalfWidth / 8f, "narrower than a brick");

        fx.BrickBroken(new Vector2(0f, 1f), Row, coins: 10, big: true, bonus: false);
        float highest = 1f;
        // Runs 0.1 s past the pop-up's lifetime, so that highest covers its whole rise.
        for (float t = 0f; t < FieldEffects.PopupSeconds + 0.1f; t += 1f / 60f)
        {
            fx.Update(1f / 60f, 1f / 60f);
            foreach (var p in fx.Popups)
                highest = MathF.Max(highest, p.Position.Y);
        }
        // The text (drawn 0.42 units high, a big brick's 1.35 times) keeps below the top of its brick: the number of the
        // brick above stays clear.
        float textHalf = 0.42f * 1.35f / 2f;
        // The brick's centre is at y = 1, so highest - 1 is the rise. Half the text is 0.42 * 1.35
        // / 2 = 0.2835, and the two together may not exceed half a brick.
        Assert.True(highest - 1f + textHalf <= brickHeight / 2f, $"rises {highest - 1f:0.00}, text half {textHalf:0.00}");
        Assert.True(highest > 1.1f, "it still rises");
    }

    [Fact]
    public void The_enemys_coins_pop_up_in_its_colour()
    {
        _engine.Effects.BrickBroken(Vector2.Zero, Row, coins: 2, big: false, bonus: false, enemy: true);
        Assert.Equal(FieldEffects.EnemyCoins, Assert.Single(_engine.Effects.Popups.ToArray()).Color);
    }

    [Fact]
    public void Reduced_effects_emit_fewer_sparks_and_no_flash()
    {
        var fx = _engine.Effects;
        fx.BrickBroken(Vector2.Zero, Row, 1, big: true, bonus: false);
        fx.BonusFired(Vector2.Zero, Rgba.White);
        int full = fx.Sparks.Length;
        Assert.True(fx.FlashAlpha > 0f);

        // Without this the first round's sparks would still be counted in the second.
        fx.Clear();
        fx.Reduced = true;
        fx.BrickBroken(Vector2.Zero, Row, 1, big: true, bonus: false);
        fx.BonusFired(Vector2.Zero, Rgba.White);
        // At least one spark must remain: reduced means fewer, not none.
        Assert.InRange(fx.Sparks.Length, 1, full / 2);
        Assert.Equal(0f, fx.FlashAlpha);
    }

    [Fact]
    public void A_hit_brick_swells_briefly_and_a_pause_holds_every_effect()
    {
        var fx = _engine.Effects;
        var brick = _engine.CreateObject("Brick");
        fx.BrickHit(brick);
        var (grow, bright) = fx.PulseOf(brick);
        Assert.True(grow > 1.05f && bright > 0.3f);
        // A brick that was never hit gets the neutral pulse: scale 1 and no added brightness.
        Assert.Equal((1f, 0f), fx.PulseOf(_engine.CreateObject("Other")));

        fx.BrickBroken(Vector2.Zero, Row, 2, false, false);
        int sparks = fx.Sparks.Length;
        // Two seconds of real time with no game time; an effect that ran on real time would have
        // faded here.
        for (int i = 0; i < 120; i++)
            fx.Update(0f, 1f / 60f); // paused: game time stands still
        Assert.Equal(sparks, fx.Sparks.Length);
        Assert.Equal(grow, fx.PulseOf(brick).Scale);

        // One second of game time is enough for the pulse, sparks, pop-ups and shake all to end.
        for (int i = 0; i < 60; i++)
            fx.Update(1f / 60f, 1f / 60f);
        Assert.Equal((1f, 0f), fx.PulseOf(brick));
        Assert.Equal(0, fx.Sparks.Length);
        Assert.Equal(0, fx.Popups.Length);
        Assert.Equal(Vector2.Zero, fx.ShakeOffset);
    }

    [Fact]
    public void Pools_never_grow_however_many_bricks_break_at_once()
    {
        var fx = _engine.Effects;
        // No Update runs in between, so nothing expires and the pools must reach their limits.
        // Using i as the coins gives each pop-up its own text, which makes the last one
        // recognisable as "+199".
        for (int i = 0; i < 200; i++)
        {
            fx.BrickBroken(new Vector2(i * 0.01f, 0f), Row, i, big: true, bonus: true);
            fx.BrickHit(_engine.CreateObject("Brick " + i));
        }
        Assert.Equal(FieldEffects.MaxSparks, fx.Sparks.Length);
        Assert.Equal(FieldEffects.MaxPopups, fx.Popups.Length);
        // The newest pop-up replaced the oldest.
        Assert.Contains(fx.Popups.ToArray(), p => p.Text == "+199");
    }
}

public sealed class EffectsReplayTests : IDisposable
{
    private readonly TempDataDir _a = new();
    private readonly TempDataDir _b = new();

    public void Dispose()
    {
        _a.Dispose();
        _b.Dispose();
    }

    /// <summary>
    /// Plays one automatic run and returns its outcome. NextRandom is drawn after the last frame,
    /// so it matches between runs only if the effects left the engine's random sequence where it
    /// was.
    /// </summary>
    private static (long Score, int Coins, int NextRandom, int Bricks, int Sparks) Play(string dir, bool reduced)
    {
        SaveSystem.SaveBonus(dir, 1);
        using var session = GameSetup.Boot(new LaunchOptions { DataDirectory = dir, Seed = 21, Start = "endless", Autoplay = true });
        var engine = session.Engine;
        engine.Effects.Reduced = reduced;
        HeadlessHost.RunStartScript(session);
        int sparks = 0;
        // Ends early once the time scale drops to zero, otherwise after 1500 frames.
        for (int i = 0; i < 1500 && engine.Time.TimeScale > 0f; i++)
        {
            session.BeforeFrame(HeadlessHost.FrameTime);
            engine.Step(HeadlessHost.FrameTime);
            // Sparks fade, so the peak is kept; the count at the end could be zero in both runs.
            sparks = Math.Max(sparks, engine.Effects.Sparks.Length);
        }
        var data = DataManager.instance!;
        return (data.score, data.collectedCoins, engine.Random.Range(0, 1_000_000), engine.Objects.Count, sparks);
    }

    [Fact]
    public void A_seeded_run_plays_the_same_with_reduced_effects_or_full_ones()
    {
        // Separate folders keep what the first run saves from changing the start of the second.
        var full = Play(_a.Path, reduced: false);
        var reduced = Play(_b.Path, reduced: true);
        Assert.True(full.Score > 0, "bricks were broken");
        // Shows that the switch really took effect; without it the equality below could hold for
        // two identical runs.
        Assert.True(full.Sparks > reduced.Sparks, "reduced effects show fewer sparks");
        Assert.Equal((full.Score, full.Coins, full.NextRandom, full.Bricks), (reduced.Score, reduced.Coins, reduced.NextRandom, reduced.Bricks));
    }
}
