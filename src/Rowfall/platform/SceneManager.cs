namespace Rowfall.Platform;

/// <summary>Scenes by build index (0 main menu, 1 endless, 2 battle). A load takes effect at the end of the frame.</summary>
public sealed class SceneManager
{
    private readonly Engine _engine;
    private readonly Dictionary<int, Action<Engine>> _builders = new();
    private int? _pending;

    internal SceneManager(Engine engine) => _engine = engine;

    /// <summary>Build index of the active scene; -1 before the first load.</summary>
    public int ActiveSceneIndex { get; internal set; } = -1;

    /// <summary>Index of the scene being built while scene data runs; otherwise the active one.</summary>
    internal int BuildingIndex { get; set; } = -1;

    public bool IsLoadPending => _pending.HasValue;

    /// <summary>Registers the scene data that builds scene <paramref name="index"/>.</summary>
    public void Register(int index, Action<Engine> build) => _builders[index] = build;

    public bool IsRegistered(int index) => _builders.ContainsKey(index);

    /// <summary>Requests a load; the calling code goes on, the load happens at the end of the frame.</summary>
    public void LoadScene(int index)
    {
        if (!_builders.ContainsKey(index))
        {
            _engine.Log.Error($"no scene with build index {index}");
            return;
        }
        _pending = index;
    }

    internal bool TakePending(out int index, out Action<Engine> build)
    {
        if (_pending is int i)
        {
            _pending = null;
            index = i;
            build = _builders[i];
            return true;
        }
        index = -1;
        build = null!;
        return false;
    }
}
