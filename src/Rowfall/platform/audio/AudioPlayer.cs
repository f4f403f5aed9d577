namespace Rowfall.Platform;

/// <summary>A named player of one synthesized sound. Holds the state; the host makes it audible.</summary>
public sealed class AudioPlayer : Component
{
    /// <summary>Name of the generated sound ("Background", "DeadBrick", "Click", ...).</summary>
    public string Clip = "";
    public bool Loop;
    public float Volume = 1f;
    public bool Mute;

    public bool IsPlaying { get; private set; }
    public bool IsPaused { get; private set; }

    /// <summary>Bumped by every start from the beginning, so the host restarts its voice.</summary>
    public int PlayCount { get; private set; }

    /// <summary>Starts from the beginning.</summary>
    public void Play()
    {
        IsPlaying = true;
        IsPaused = false;
        PlayCount++;
    }

    public void Stop()
    {
        IsPlaying = false;
        IsPaused = false;
    }

    public void Pause()
    {
        if (IsPlaying)
            IsPaused = true;
    }

    public void UnPause() => IsPaused = false;

    /// <summary>The host reports that a one-shot sound has finished.</summary>
    public void Finished()
    {
        if (!Loop)
            IsPlaying = false;
    }

    protected internal override void OnEnable() => Engine.Audio.Add(this);

    protected internal override void OnDisable()
    {
        Engine.Audio.Remove(this);
        IsPlaying = false;
    }
}
