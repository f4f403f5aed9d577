namespace Rowfall.Platform;

/// <summary>One step of a <see cref="StartScript"/>: press the shown button of that name, or let frames pass.</summary>
public readonly record struct StartStep(string? Button, int Frames)
{
    public static StartStep Press(string button) => new(button, 0);

    public static StartStep WaitFrames(int frames) => new(null, frames);
}
