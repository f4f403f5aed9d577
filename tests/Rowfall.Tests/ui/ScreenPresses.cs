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
        var control = Shown(engine, name);
        engine.Ui.BringIntoView(control);
        var centre = control.CanvasCenter;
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

    /// <summary>Swaps the control's operation for a counter (a slider is set to its end first, so a press in its
    /// middle is a change) and presses its middle; returns whether the press was taken and how often the operation
    /// ran.</summary>
    public static (bool Owned, int Ran) PressCounting(Engine engine, UiSelectable control)
    {
        int ran = 0;
        switch (control)
        {
            case UiButton b:
                b.OnClick = () => ran++;
                break;
            case UiToggle t:
                t.OnValueChanged = _ => ran++;
                break;
            case UiSlider s:
                s.SetValueWithoutNotify(s.Max);
                s.OnValueChanged = _ => ran++;
                break;
        }
        bool owned = engine.Ui.Press(control.CanvasCenter);
        engine.Ui.Release(control.CanvasCenter);
        return (owned, ran);
    }

    private static bool IsUnder(GameObject o, GameObject root)
    {
        for (var p = o; p != null; p = p.Parent)
            if (ReferenceEquals(p, root))
                return true;
        return false;
    }
}
