using System.Collections.ObjectModel;
using Myra.Graphics2D;
using Myra.Graphics2D.UI;

namespace Rowfall.Desktop;

/// <summary>
/// The UI host's root: the widgets of every control of the scene in drawing order, those of hidden controls kept in
/// place but not drawn. Any change to Myra's list of children, and any write of a widget's visibility, makes Myra
/// lay the whole tree out again, which allocates about 40 bytes per widget; a control shown or hidden in play (a
/// bonus text, a hint going) changes neither.
/// </summary>
internal sealed class HostRoot : IndexedPanel
{
    private readonly HashSet<Widget> _hidden = new(ReferenceEqualityComparer.Instance);

    public bool IsHidden(Widget w) => _hidden.Contains(w);

    /// <summary>The drawn widgets, bottom first (a copy).</summary>
    public List<Widget> Shown()
    {
        var shown = new List<Widget>();
        var children = Widgets;
        for (int i = 0; i < children.Count; i++)
            if (!_hidden.Contains(children[i]))
                shown.Add(children[i]);
        return shown;
    }

    public override void InternalRender(RenderContext context)
    {
        var children = Children;
        for (int i = 0; i < children.Count; i++)
            if (!_hidden.Contains(children[i]))
                children[i].Render(context);
    }

    /// <summary>Holds exactly <paramref name="all"/>, in this order, and draws those in <paramref name="shown"/>.
    /// Myra's list is touched only when the widgets or their order changed (a scene's load), and then only where.</summary>
    public void Show(List<Widget> all, HashSet<Widget> shown)
    {
        var children = Widgets;
        if (!Same(children, all))
            Rearrange(children, all);
        // By index: the collection's own enumerator is boxed.
        _hidden.Clear();
        for (int i = 0; i < children.Count; i++)
            if (!shown.Contains(children[i]))
                _hidden.Add(children[i]);
    }

    private static bool Same(ObservableCollection<Widget> children, List<Widget> all)
    {
        if (children.Count != all.Count)
            return false;
        for (int i = 0; i < all.Count; i++)
            if (!ReferenceEquals(children[i], all[i]))
                return false;
        return true;
    }

    // Every change to Myra's list raises an event and re-sorts it: only what is out of place moves.
    private static void Rearrange(ObservableCollection<Widget> children, List<Widget> all)
    {
        var wanted = new HashSet<Widget>(all, ReferenceEqualityComparer.Instance);
        for (int i = children.Count - 1; i >= 0; i--)
            if (!wanted.Contains(children[i]))
                children.RemoveAt(i);
        for (int i = 0; i < all.Count; i++)
        {
            var w = all[i];
            if (i < children.Count && ReferenceEquals(children[i], w))
                continue;
            int at = children.IndexOf(w);
            if (at > i)
                children.RemoveAt(at);
            children.Insert(i, w);
        }
    }
}
