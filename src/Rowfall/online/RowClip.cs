using Rowfall.Platform;

namespace Rowfall.Online;

/// <summary>
/// On the table panel: rows laid out beyond the panel (the eleventh on, anchored below 0) are kept but not drawn,
/// since the canvas does not clip.
/// </summary>
public sealed class RowClip : Component
{
    private const float Tolerance = 0.001f;

    protected internal override void LateUpdate()
    {
        var children = GameObject.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var row = children[i];
            if (!row.CompareTag(Tags.Row) || row.GetComponent<UiElement>() is not { } rect)
                continue;
            bool inside = rect.AnchorMin.Y >= -Tolerance && rect.AnchorMax.Y <= 1f + Tolerance;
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
