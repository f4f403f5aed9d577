namespace Rowfall.Platform;

/// <summary>Sees every frame's time step and the input the hosts fed for it, before the frame runs.</summary>
public interface IFrameRecorder
{
    void Frame(float dt, Input input);
}
