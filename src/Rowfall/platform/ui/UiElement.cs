using Microsoft.Xna.Framework;

namespace Rowfall.Platform;

/// <summary>
/// Base of the screen-space controls. The rectangle follows anchors in the parent element's rectangle
/// (0..1, origin bottom left, y up) plus pixel offsets of the lower-left and upper-right corners, on a reference
/// canvas of <see cref="CanvasWidth"/> × <see cref="CanvasHeight"/> that the host scales to the window.
/// Shown and hidden with the object's active state.
/// </summary>
public abstract class UiElement : Component
{
    public const float CanvasWidth = 540f;
    public const float CanvasHeight = 960f;

    public Vector2 AnchorMin = Vector2.Zero;
    public Vector2 AnchorMax = Vector2.One;
    public Vector2 OffsetMin;
    public Vector2 OffsetMax;

    /// <summary>Draw order among siblings: later (and higher) draws on top.</summary>
    public int SortingOrder;

    /// <summary>Rectangle in canvas units: X, Y of the lower-left corner, width, height. At a UI scale above 100 %
    /// it is the one the grown layout gave (<see cref="UiLayout"/>).</summary>
    public (float X, float Y, float W, float H) Rect
    {
        get
        {
            var parent = ParentElement;
            var (px, py, pw, ph) = parent?.Rect ?? (0f, 0f, CanvasWidth, CanvasHeight);
            if (parent != null)
                py += parent.ChildShift;
            if (Engine.Ui.IsGrown(this))
                return (px + Laid.X, py + Laid.Y, Laid.W, Laid.H);
            float x0 = px + pw * AnchorMin.X + OffsetMin.X;
            float y0 = py + ph * AnchorMin.Y + OffsetMin.Y;
            float x1 = px + pw * AnchorMax.X + OffsetMax.X;
            float y1 = py + ph * AnchorMax.Y + OffsetMax.Y;
            return (x0, y0, x1 - x0, y1 - y0);
        }
    }

    public UiElement? ParentElement
    {
        get
        {
            for (var p = GameObject.Parent; p != null; p = p.Parent)
            {
                var e = p.GetComponent<UiElement>();
                if (e != null)
                    return e;
            }
            return null;
        }
    }

    /// <summary>Places the element at a fixed size, centred on an anchor point with a pixel shift.</summary>
    public void Place(Vector2 anchor, Vector2 size, Vector2 shift = default)
    {
        AnchorMin = AnchorMax = anchor;
        OffsetMin = shift - size * 0.5f;
        OffsetMax = shift + size * 0.5f;
    }

    /// <summary>Stretches over the parent with a uniform inset.</summary>
    public void Fill(float inset = 0f)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        OffsetMin = new Vector2(inset, inset);
        OffsetMax = new Vector2(-inset, -inset);
    }

    /// <summary>Over the field at a larger text size, keeps to the side of the field's middle it lies on at 100 % (a
    /// hint beside the aim line, which starts straight up the middle).</summary>
    public bool KeepsSide;

    /// <summary>Where the grown layout put this element: lower-left corner from its parent's, width and height.</summary>
    internal (float X, float Y, float W, float H) Laid;

    /// <summary>At a UI scale above 100 % the element's children are not laid out again but keep their places in it,
    /// stretched with it as one picture (a chart whose bars the screen sets).</summary>
    public bool GrowsAsPicture;

    /// <summary>How much larger the layout made this element (or the nearest laid one holding it): 1 at 100 %, the UI
    /// scale on a screen, less over the field where a bar keeps its size. Texts grow by as much, so they keep their
    /// margins.</summary>
    public float Growth
    {
        get
        {
            var list = Engine.Ui;
            float scale = list.EnsureLaid();
            if (scale <= 1f)
                return 1f;
            for (var e = this; e != null; e = e.ParentElement)
                if (list.IsGrown(e))
                    return e.LaidScale;
            return scale;
        }
    }

    /// <summary>The layout pass <see cref="Laid"/> belongs to.</summary>
    internal int LaidStamp;

    // The layout pass's working state: the element's children and its rectangle at 100 % inside its parent's.
    internal UiElement? LayFirst, LayNext, LayHost;
    // Laid under its host (a text under the text it follows) rather than over it.
    internal bool LayBelow;
    internal int LinkStamp, LayLine;
    internal float BaseX, BaseY, BaseW, BaseH, LaidTop, LaidScale;

    /// <summary>How far this element moves its children up (a scroll area's offset), canvas units.</summary>
    internal virtual float ChildShift => 0f;

    /// <summary>True for elements that take presses (controls, modal panels); decoration lets them through.</summary>
    public virtual bool TakesPresses => false;

    /// <summary>The centre of the rectangle, canvas units.</summary>
    public Vector2 CanvasCenter
    {
        get
        {
            var (x, y, w, h) = Rect;
            return new Vector2(x + w * 0.5f, y + h * 0.5f);
        }
    }

    public bool IsShown => GameObject.ActiveInHierarchy && Enabled && !GameObject.IsDestroying;

    protected internal override void OnEnable() => Engine.Ui.Add(this);

    protected internal override void OnDisable() => Engine.Ui.Remove(this);

    protected internal override void OnDestroy() => Engine.Ui.Forget(this);

    /// <summary>In the list's <see cref="UiList.Known"/>.</summary>
    internal bool Known;
}
