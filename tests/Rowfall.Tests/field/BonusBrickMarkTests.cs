using System.Reflection;
using Rowfall.Art;
using Rowfall.Field;
using Rowfall.Platform;
using Rowfall.State;
using Rowfall.Tests.Bonus;

namespace Rowfall.Tests.Field;

/// <summary>
/// A bonus brick carries the picture of the bonus it gives (the bonus buttons' icons), so its kind is told by shape
/// as well as colour: drawn when the brick is made, shown in the middle of the brick with the word under it, and
/// paid out as that kind. The five pictures stay apart from each other at the smallest size a brick is drawn.
/// </summary>
public sealed class BonusBrickMarkTests
{
    /// <summary>A brick's width in window pixels in the smallest window the game opens (200 × 300: a field 168.75
    /// pixels wide, eight bricks across).</summary>
    private const float SmallestBrickPixels = 300f * 9f / 16f / 8f;

    private static int Counter(DataManager d, string key) => key switch
    {
        BonusKeys.ExtraShooter => d.extraShooterCounter,
        BonusKeys.ExtraBalls => d.extraBallsCounter,
        BonusKeys.Freeze => d.freezeCounter,
        BonusKeys.BallDamage => d.ballDamageCounter,
        _ => d.laserCounter,
    };

    [Fact]
    public void Every_bonus_brick_shows_the_picture_of_the_bonus_it_then_gives()
    {
        using var run = new FieldRun(seed: 4);
        run.Data.NumberOfBalls = 0;
        run.Run(1);
        // Every new brick a bonus brick.
        typeof(DataManager).GetField("randomBonusBrick", BindingFlags.Instance | BindingFlags.NonPublic)!.SetValue(run.Data, 1);
        run.Engine.Services.Settings.Set(RowMark.Setting, "true");
        run.RunUntil(() => run.Bricks.Count(b => b.GetComponent<BrickManager>()!.bonusBrick) >= 40, 3000);
        run.Data.maxOfBonus = 100;

        var shotKinds = new HashSet<int>();
        foreach (var child in run.Bricks.ToList())
        {
            var brick = child.GetComponent<BrickManager>()!;
            if (!brick.bonusBrick || child.IsDestroying)
                continue;
            Assert.InRange(brick.bonusKind, 0, BrickManager.BonusKinds.Length - 1);
            var (key, _) = BrickManager.BonusKinds[brick.bonusKind];
            var icon = brick.bonusIcon!;
            Assert.True(icon.Visible);
            Assert.Equal(BonusPictures.PictureOf(key), icon.Sprite);

            // Square, about two thirds of the brick's width, inside the brick, in its middle (the brick's first
            // child stands for its position), with the word under it.
            var size = icon.WorldSize;
            var brickSize = child.GetComponent<SpriteRenderer>()!.WorldSize;
            Assert.Equal(size.X, size.Y, 3);
            Assert.InRange(size.X / brickSize.X, 0.6f, 0.75f);
            Assert.Same(icon.GameObject, child.Children[0]);
            Assert.Equal(child.Transform.Position, icon.Transform.Position);
            var label = brick.healthDisplay!;
            Assert.Equal(BrickManager.BonusLabel, label.Text);
            float gap = icon.Transform.Position.Y - size.Y / 2f - (label.Transform.Position.Y + label.Size / 2f);
            Assert.True(gap >= 0f, $"the word overlaps the picture by {-gap}");
            Assert.True(label.Transform.Position.Y - label.Size / 2f > child.Transform.Position.Y - brickSize.Y / 2f, "the word leaves the brick");

            if (!shotKinds.Add(brick.bonusKind))
                continue;
            int before = Counter(run.Data, key);
            run.ShootDown(brick);
            Assert.Equal(before + 1, Counter(run.Data, key));
        }
        Assert.Equal(BrickManager.BonusKinds.Length, shotKinds.Count);
    }

    /// <summary>A picture as the smallest brick draws it: coverage (alpha) on a grid of that many pixels.</summary>
    private static float[] Shrunk(string sprite, int side)
    {
        var image = Sprites.Generate(sprite);
        var grid = new float[side * side];
        for (int y = 0; y < image.Height; y++)
            for (int x = 0; x < image.Width; x++)
            {
                uint p = image.GetPixel(x, y);
                grid[y * side / image.Height * side + x * side / image.Width] += (p & 0xFF) / 255f;
            }
        float cell = image.Width / (float)side * (image.Height / (float)side);
        for (int i = 0; i < grid.Length; i++)
            grid[i] /= cell;
        return grid;
    }

    [Fact]
    public void The_five_pictures_differ_in_shape_at_the_smallest_brick()
    {
        int side = (int)MathF.Floor(SmallestBrickPixels * BrickManager.BonusIconSize / 0.703f);
        Assert.InRange(side, 10, 16);
        var marks = BonusPictures.Pictures;
        var shapes = marks.Select(m => Shrunk(m, side)).ToList();
        for (int i = 0; i < marks.Length; i++)
        {
            for (int j = i + 1; j < marks.Length; j++)
            {
                // Share of the grid where one is drawn and the other is not.
                int apart = shapes[i].Zip(shapes[j]).Count(p => Math.Abs(p.First - p.Second) > 0.5f);
                Assert.True(apart >= side * side / 10, $"{marks[i]} and {marks[j]} differ in only {apart} of {side * side} pixels");
            }
        }
    }
}
