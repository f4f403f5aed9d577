using Rowfall.Platform;

namespace Rowfall.Tests.Platform;

/// <summary>Components showing one shared state are told of a change once, in the frame it is seen, each enabled one;
/// frames without a change call none of them, and one that was away shows the state as it is when it comes back.</summary>
public sealed class SharedLookTests
{
    private sealed class Lamp : Component, ISharedLook
    {
        private int _slot = -1;
        public int Shows;
        public bool Shown;

        ref int ISharedLook.LookSlot => ref _slot;

        protected internal override void OnEnable() => SharedLook<Lamp>.Of(Engine, static _ => false).Enter(this);

        protected internal override void OnDisable() => SharedLook<Lamp>.Of(Engine, static _ => false).Leave(this);

        void ISharedLook.Show(bool state)
        {
            Shows++;
            Shown = state;
        }
    }

    // Steps, separated by spaces: "on"/"off" set the state; "frame" runs one frame; "idle" runs five and no lamp may be
    // called in them; "add" makes a lamp; "-N"/"+N" disable/enable lamp N; "xN" destroys it. Expected: each lamp's look
    // (1 hot, 0 not), "." for a destroyed one.
    [Theory]
    [InlineData("add add add idle", "000")]
    [InlineData("add add add on frame idle", "111")]
    [InlineData("add add on add frame off frame", "000")]
    // Away while it changed: it keeps its look, and shows the state once back.
    [InlineData("add add on frame -0 off frame", "10")]
    [InlineData("add add on frame -0 off frame +0", "00")]
    // On and off again before the frame's check, with a lamp entering between: every lamp ends off.
    [InlineData("add add on add off frame", "000")]
    // One leaving from the middle: the others are still told.
    [InlineData("add add add x1 frame on frame", "1.1")]
    [InlineData("add add add x0 x2 frame on frame off frame add frame", ".0.0")]
    public void Lamps_show_the_state_once_it_changes_and_are_left_alone_while_it_stays(string steps, string expected)
    {
        using var engine = TestEngine.Create();
        bool state = false;
        SharedLook<Lamp>.Of(engine, _ => state);
        var lamps = new List<Lamp>();
        foreach (var step in steps.Split(' '))
        {
            switch (step[0])
            {
                case 'o':
                    state = step == "on";
                    break;
                case 'f':
                    engine.Step(TestEngine.Dt);
                    break;
                case 'i':
                    int before = lamps.Sum(l => l.Shows);
                    engine.Frames(5);
                    Assert.Equal(before, lamps.Sum(l => l.Shows));
                    break;
                case 'a':
                    lamps.Add(engine.CreateObject("Lamp " + lamps.Count).AddComponent<Lamp>());
                    break;
                case '-':
                    lamps[step[1] - '0'].Enabled = false;
                    break;
                case '+':
                    lamps[step[1] - '0'].Enabled = true;
                    break;
                default:
                    lamps[step[1] - '0'].GameObject.Destroy();
                    break;
            }
        }
        Assert.Equal(expected, string.Concat(lamps.Select(l => l.GameObject.IsDestroyed ? "." : l.Shown ? "1" : "0")));
        Assert.Equal(lamps.Count(l => l.IsActiveAndEnabled), SharedLook<Lamp>.Of(engine, _ => false).Count);
    }
}
