using Microsoft.Xna.Framework;
using nkast.Aether.Physics2D.Collision;

namespace Rowfall.Platform;

/// <summary>A reusable list of grid entry ids, each with the shape's box where it stands now.</summary>
internal sealed class IdList
{
    public int[] Ids;
    public AABB[] Boxes;
    public int Count;

    public IdList(int capacity)
    {
        Ids = new int[capacity];
        Boxes = new AABB[capacity];
    }

    public void Add(int id, Vector2 lo, Vector2 hi)
    {
        if (Count == Ids.Length)
        {
            Array.Resize(ref Ids, Ids.Length * 2);
            Array.Resize(ref Boxes, Boxes.Length * 2);
        }
        Boxes[Count] = new AABB(lo, hi);
        Ids[Count++] = id;
    }

    /// <summary>Whether the box of result <paramref name="k"/> comes within <paramref name="reach"/> of the box
    /// from <paramref name="a"/> to <paramref name="b"/>.</summary>
    public bool Near(int k, Vector2 a, Vector2 b, float reach)
    {
        ref var box = ref Boxes[k];
        return MathF.Min(a.X, b.X) - reach <= box.UpperBound.X && MathF.Max(a.X, b.X) + reach >= box.LowerBound.X
            && MathF.Min(a.Y, b.Y) - reach <= box.UpperBound.Y && MathF.Max(a.Y, b.Y) + reach >= box.LowerBound.Y;
    }
}
