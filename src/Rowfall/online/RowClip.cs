using Rowfall.Platform;

namespace Rowfall.Online;

/// <summary>
/// On the table panel: rows that do not lie wholly inside the panel (those laid out beyond it, the eleventh on, or
/// moved out by scrolling) are kept but not drawn, since the canvas does not clip.
/// </summary>
public sealed class RowClip : Component
{
    private const float Tolerance = 0.5f;

    protected internal override void LateUpdate()
    {
        if (GameObject.GetComponent<UiElement>() is not { } panel)
            return;
        var (_, bottom, _, height) = panel.Rect;
        var children = GameObject.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var row = children[i];
            if (!row.CompareTag(Tags.Row) || row.GetComponent<UiElement>() is not { } rect)
                continue;
            var (_, y, _, h) = rect.Rect;
            bool inside = y >= bottom - Tolerance && y + h <= bottom + height + Tolerance;
            if (rect.Enabled != inside)
                SetShown(row, inside);
        }
    }

    private static void SetShown(GameObject go, bool shown)
    {
        var components = go.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is UiElement e)
                e.Enabled = shown;
        var children = go.Children;
        for (int i = 0; i < children.Count; i++)
            SetShown(children[i], shown);
    }
}
