using Rowfall.Menus;
using Rowfall.Platform;
using Rowfall.Tests.Ui;

namespace Rowfall.Tests.Replay;

/// <summary>Presses are kept in canvas units, and at a larger UI scale the controls lie elsewhere: a run played at
/// 200 %, its pause menu scrolled with the wheel and pressed, replays at the scale it was played at, to the same
/// end.</summary>
public sealed class GrownUiReplayTests
{
    [Fact]
    public void A_run_whose_grown_pause_menu_was_scrolled_and_pressed_replays_as_played()
    {
        using var rig = new ReplayRig(17, start: "menu", autoAim: false);
        var e = rig.Engine;
        e.Display.UiScale = 200;
        e.FindComponent<MainMenu>()!.PlayEndlessMode();
        e.Step(1f / 60f);
        void Press(string name)
        {
            var centre = ScreenPresses.Shown(e, name).CanvasCenter;
            e.Ui.Press(centre);
            e.Ui.Release(centre);
        }
        for (int i = 0; i < 700; i++)
        {
            switch (i)
            {
                case 100: Press("Pause"); break;
                // The card is taller than the window at 200 %: the wheel brings the speed buttons and Continue up.
                case 102: e.Ui.Wheel(new(UiElement.CanvasWidth / 2f, UiElement.CanvasHeight / 2f), -6f); break;
                case 104: Press("Speed3x"); break;
                case 106: Press("ContinueGame"); break;
            }
            e.Step(1f / 60f);
            if (i == 110)
                Assert.Equal(3, e.Time.Speed);
        }
        e.Scenes.LoadScene(SceneIndex.MainMenu);
        e.Step(1f / 60f);
        var run = rig.Recorder.Last!;

        var outcome = rig.Replay(Rowfall.Replay.ReplayFile.Read(Rowfall.Replay.ReplayFile.Write(run)));
        Assert.True(outcome.Matches(run), $"score {outcome.Score} vs {run.Score}, frames {outcome.Frames} vs {run.FrameCount}");
    }
}
