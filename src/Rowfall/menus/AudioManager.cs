using Rowfall.State;

namespace Rowfall.Menus;

/// <summary>The named sounds of a scene. Behaviour lands with settings and audio.</summary>
public sealed class AudioManager : Singleton<AudioManager>
{
    public void PlaySound(string name) => _ = name;
}
