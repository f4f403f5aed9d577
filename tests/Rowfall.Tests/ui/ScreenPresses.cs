using Rowfall.Platform;

namespace Rowfall.Tests.Ui;

/// <summary>Finding and pressing shown controls as the window does: in the middle of their face, through the hit
/// test.</summary>
internal static class ScreenPresses
{
    /// <summary>The shown control of that name.</summary>
    public static UiSelectable Shown(Engine engine, string name) =>
        engine.Ui.DrawOrder.OfType<UiSelectable>().FirstOrDefault(c => c.GameObject.Name == name)
        ?? throw new InvalidOperationException($"no shown control {name}");

    /// <summary>A press and release in the middle of a shown control; returns the control the window clicked.</summary>
    public static UiSelectable? PressMiddle(Engine engine, string name)
    {
        var centre = Shown(engine, name).CanvasCenter;
        engine.Ui.Press(centre);
        return engine.Ui.Release(centre);
    }

    /// <summary>The operable controls of the screen on top: those under the topmost modal panel, or all shown
    /// controls when none is open.</summary>
    public static List<UiSelectable> TopScreenControls(Engine engine)
    {
        var order = engine.Ui.DrawOrder;
        var top = order.LastOrDefault(e => e is UiPanel { BlocksField: true });
        return order.OfType<UiSelectable>()
            .Where(c => c.CanOperate && (top == null || IsUnder(c.GameObject, top.GameObject)))
            .ToList();
    }

    private static bool IsUnder(GameObject o, GameObject root)
    {
        for (var p = o; p != null; p = p.Parent)
            if (ReferenceEquals(p, root))
                return true;
        return false;
    }
}
