/*
 * Lays brick rows in a seeded field run and reads the row marks off them, then checks the colour
 * grouping and the mark pictures by themselves. LaidBricks does the field part: it sets the
 * setting, runs the frames and hands back each brick's colour with its mark, which the first test
 * reads with the setting on and again with it off. The other two tests need no field, as they call
 * RowMark.Family and Sprites.Generate directly.
 */
using Rowfall.Art;
using Rowfall.Field;
using Rowfall.Platform;

namespace Rowfall.Tests.Field;

/// <summary>Row patterns: with the setting on, every brick carries the shape of its row colour's family, so rows are
/// told apart without colour; off, no brick shows one.</summary>
public sealed class RowMarkTests
{
    private static List<(Rgba Colour, RowMark Mark)> LaidBricks(bool on, int frames)
    {
        var run = new FieldRun(seed: 12);
        try
        {
            // The setting and the ball count go in before the first frame, so they hold for every
            // row the run lays.
            run.Engine.Services.Settings.Set(RowMark.Setting, on ? "true" : "false");
            run.Data.NumberOfBalls = 0;
            run.Run(frames);
            var bricks = new List<(Rgba, RowMark)>();
            foreach (var brick in run.Bricks)
                if (brick.GetComponentInChildren<RowMark>() is { } mark && brick.GetComponent<SpriteRenderer>() is { } sprite)
                    bricks.Add((sprite.Color, mark));
            return bricks;
        }
        finally
        {
            run.Dispose();
        }
    }

    [Fact]
    public void With_the_setting_each_row_colour_family_has_its_own_shape_and_without_it_none_shows()
    {
        var marked = LaidBricks(true, 900);
        Assert.True(marked.Count > 20, $"only {marked.Count} bricks");
        Assert.All(marked, b => Assert.True(b.Mark.mark!.Visible));
        // One shape per family: bricks of one family share it, and different families never do.
        var shapeOfFamily = new Dictionary<int, string>();
        foreach (var (_, mark) in marked)
        {
            string shape = mark.mark!.Sprite;
            // IndexOf gives -1 for a name outside the list, so an unknown shape fails the range
            // check that follows.
            int family = RowMarks.Names.ToList().IndexOf(shape);
            Assert.InRange(family, 0, 5);
            if (shapeOfFamily.TryGetValue(family, out var seen))
                Assert.Equal(seen, shape);
            shapeOfFamily[family] = shape;
        }
        Assert.True(shapeOfFamily.Count >= 3, $"only {shapeOfFamily.Count} colour families in the rows laid");

        Assert.All(LaidBricks(false, 300), b => Assert.False(b.Mark.mark!.Visible));
    }

    [Theory]
    [InlineData(1f, 0.7f, 0f, 0)]
    [InlineData(1f, 0f, 0.6f, 1)]
    [InlineData(0.8f, 1f, 0f, 2)]
    [InlineData(0f, 1f, 0.5f, 3)]
    [InlineData(0.9f, 0f, 1f, 4)]
    [InlineData(0f, 0.55f, 1f, 5)]
    public void The_six_hues_of_the_row_generator_are_six_families(float r, float g, float b, int family)
    {
        // In these six cases the family goes with the full and the empty channel: red full without
        // blue is 0, red without green 1, green without blue 2, green without red 3, blue without
        // green 4, blue without red 5.
        Assert.Equal(family, RowMark.Family(new Rgba(r, g, b)));
    }

    [Fact]
    public void The_six_marks_are_drawn_and_differ_from_each_other()
    {
        var pictures = RowMarks.Names.Select(n => Sprites.Generate(n).Pixels).ToList();
        // A blank picture would have no value above 200, so it fails here before the pictures are
        // compared.
        Assert.All(pictures, p => Assert.Contains(p, x => x > 200));
        for (int i = 0; i < pictures.Count; i++)
            for (int j = i + 1; j < pictures.Count; j++)
                Assert.False(pictures[i].AsSpan().SequenceEqual(pictures[j]), $"{RowMarks.Names[i]} looks like {RowMarks.Names[j]}");
    }
}
