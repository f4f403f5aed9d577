namespace Rowfall.Platform;

/// <summary>One step of a <see cref="StartScript"/>: press the shown button of that name, or let frames pass. An
/// optional press (<see cref="PressIfShown"/>) waits <see cref="Frames"/> frames for its button and goes on without it.</summary>
public readonly record struct StartStep(string? Button, int Frames, bool Optional = false)
{
    public static StartStep Press(string button) => new(button, 0);

    public static StartStep WaitFrames(int frames) => new(null, frames);

    /// <summary>Presses the button if it shows within <paramref name="frames"/> frames (an announcement a player closes first).</summary>
    public static StartStep PressIfShown(string button, int frames) => new(button, frames, Optional: true);
}
