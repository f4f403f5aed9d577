using Rowfall.Platform;

namespace Rowfall.Menus;

/// <summary>One entry of a scene's sounds table: the object whose audio player plays it, its name, and whether it is music.</summary>
public sealed record Sound(GameObject soundObject, string soundName, bool IsBackgroundMusic)
{
    public AudioPlayer? Player => soundObject.IsDestroyed ? null : soundObject.GetComponent<AudioPlayer>();
}
