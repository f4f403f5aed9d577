namespace Rowfall.Platform;

/// <summary>The shown controls, for the host to mirror; and a hook for the click sound.</summary>
public sealed class UiList
{
    private readonly List<UiElement> _elements = new();

    public IReadOnlyList<UiElement> Elements => _elements;

    /// <summary>Raised before a control's action runs (the audio layer plays its click).</summary>
    public event Action<UiSelectable>? Clicked;

    /// <summary>Changes with every show or hide, so the host knows when to rebuild its order.</summary>
    public int Version { get; private set; }

    internal void Add(UiElement e)
    {
        _elements.Add(e);
        Version++;
    }

    internal void Remove(UiElement e)
    {
        _elements.Remove(e);
        Version++;
    }

    internal void RaiseClicked(UiSelectable s) => Clicked?.Invoke(s);

    /// <summary>True while a shown panel marked as modal covers the field (the field ignores touches then).</summary>
    public bool IsBlocking
    {
        get
        {
            foreach (var e in _elements)
                if (e is UiPanel { BlocksField: true } p && p.IsShown)
                    return true;
            return false;
        }
    }
}
