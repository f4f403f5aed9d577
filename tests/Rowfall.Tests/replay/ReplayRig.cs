using Rowfall.Platform;
using Rowfall.Replay;
using Rowfall.Scenes;
using Rowfall.State;
using Rowfall.Tests.State;

namespace Rowfall.Tests.Replay;

/// <summary>The game booted as the window boots it, on a temp data dir, a player driving it through the menu; the
/// runs it plays are recorded by the game itself.</summary>
public sealed class ReplayRig : IDisposable
{
    private readonly TempDataDir _dir = new();
    private readonly TempDataDir _scratch = new();

    public ReplayRig(int seed, string start = "endless", bool autoAim = true)
    {
        SaveSystem.SaveBonus(_dir.Path, 1);
        Session = GameSetup.Boot(new LaunchOptions
        {
            DataDirectory = _dir.Path,
            Seed = seed,
            Start = start,
            AutoAim = autoAim,
            EnvironmentVariable = _ => null,
        });
        HeadlessHost.RunStartScript(Session);
    }

    public GameSession Session { get; }

    public Engine Engine => Session.Engine;

    public string DataDirectory => _dir.Path;

    public string Scratch => _scratch.Path;

    public RunRecorder Recorder => RunRecorder.Of(Engine)!;

    /// <summary>Plays frames (the autopilot aims for the first <paramref name="aimFrames"/>, then the hands are off)
    /// until the run has ended and the menu is back; returns the recorded run.</summary>
    public RecordedRun PlayToEnd(int aimFrames, int maxFrames = 60 * 60 * 10, float dt = HeadlessHost.FrameTime)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (i < aimFrames)
                Session.BeforeFrame(dt);
            else if (i == aimFrames)
                Engine.Input.SetPointer(false, default);
            Engine.Step(dt);
            if (Engine.Scenes.ActiveSceneIndex == SceneIndex.MainMenu && !Recorder.Recording)
                return Recorder.Last!;
        }
        throw new Xunit.Sdk.XunitException($"the run did not end within {maxFrames} frames");
    }

    /// <summary>Plays <paramref name="frames"/> frames, then leaves the run for the main menu.</summary>
    public RecordedRun PlayThenLeave(int frames, float dt = HeadlessHost.FrameTime)
    {
        for (int i = 0; i < frames; i++)
        {
            Session.BeforeFrame(dt);
            Engine.Step(dt);
        }
        Engine.Scenes.LoadScene(SceneIndex.MainMenu);
        Engine.Step(dt);
        return Recorder.Last!;
    }

    public ReplayOutcome Replay(RecordedRun run) => GameSetup.PlayReplay(run, Scratch);

    public void Dispose()
    {
        Engine.Dispose();
        _dir.Dispose();
        _scratch.Dispose();
    }
}
