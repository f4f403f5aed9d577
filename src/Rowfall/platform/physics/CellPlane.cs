namespace Rowfall.Platform;

/// <summary>One plane of the still-shape grid's cells: the ids filed in each cell, the layers each cell holds and one
/// bit a cell (one word a row) for whether anything is filed there. Cell coordinates wrap (see
/// <see cref="StillGrid"/>); the plane does not know where it lies in the world.</summary>
internal sealed class CellPlane
{
    public const int Side = 64;
    public const int Wrap = Side - 1;

    public readonly int[][] Cells = new int[Side * Side][];
    public readonly int[] Counts = new int[Side * Side];
    /// <summary>The layers of the shapes filed in each cell, one bit a layer.</summary>
    public readonly uint[] CellLayers = new uint[Side * Side];
    public readonly ulong[] Rows = new ulong[Side];
    /// <summary>Shapes filed in the plane.</summary>
    public int Filed;

    public CellPlane(int room)
    {
        for (int i = 0; i < Cells.Length; i++)
            Cells[i] = new int[room];
    }

    public static int Index(int x, int y) => ((y & Wrap) << 6) | (x & Wrap);

    public void File(int id, uint layerBit, int x0, int y0, int x1, int y1)
    {
        Filed++;
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                int cell = Index(x, y);
                ref int count = ref Counts[cell];
                if (count == Cells[cell].Length)
                    Array.Resize(ref Cells[cell], count * 2);
                Cells[cell][count++] = id;
                CellLayers[cell] |= layerBit;
                Rows[y & Wrap] |= 1UL << (x & Wrap);
            }
    }

    /// <summary>Takes the shape out of its cells; returns how many cells became empty.</summary>
    public int Unfile(StillGrid.Entry[] entries, int id, int x0, int y0, int x1, int y1)
    {
        Filed--;
        int emptied = 0;
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                int cell = Index(x, y);
                var ids = Cells[cell];
                ref int count = ref Counts[cell];
                uint layers = 0;
                for (int i = 0; i < count; i++)
                {
                    if (ids[i] == id)
                    {
                        ids[i] = ids[--count];
                        if (i == count)
                            break;
                    }
                    layers |= entries[ids[i]].LayerBit;
                }
                CellLayers[cell] = layers;
                if (count == 0)
                {
                    Rows[y & Wrap] &= ~(1UL << (x & Wrap));
                    emptied++;
                }
            }
        return emptied;
    }
}
