using Jitter2.LinearMath;

namespace RopeRescue.Engine.Physics;

/// <summary>
/// Finds every pair of overlapping boxes among many small ones, each pair once: the boxes are filed
/// under the square cells of a grid over X and Z that they cover, and only boxes filed under the same
/// cell are compared. A pair is reported by the cell that holds the corner of their overlap of least
/// X and Z, so boxes that share several cells are still reported once. A box too large for
/// the grid (a platform, say) is compared with every other box instead. Filled and searched again each
/// step; its arrays grow to the busiest step and are then reused.
/// </summary>
internal sealed class BoxPairGrid
{
    /// <summary>Edge of a cell, metres: about the width of a character, so that each covers one to four cells.</summary>
    public const float CellSize = 1f;

    /// <summary>Boxes that cover more cells than this along X or Z are compared with every box instead.</summary>
    private const int MaxCellsAcross = 8;

    private const float InverseCell = 1f / CellSize;

    private JBoundingBox[] _boxes = new JBoundingBox[Prepared];
    private int _count;
    private int[] _large = new int[16];
    private int _largeCount;

    // One item per cell a box covers, chained per bucket of a hash of the cell.
    private struct Item
    {
        public int Box, X, Z, Next;
        // The first cell the box covers: the cell of a pair's overlap corner is the larger of the two.
        public int FirstX, FirstZ;
    }

    private int[] _bucketHead = new int[2 * Prepared];
    private Item[] _item = new Item[4 * Prepared];
    private int _items;

    private const int Prepared = 512;

    /// <summary>Boxes added since the last <see cref="Clear"/>.</summary>
    public int Count => _count;

    public void Clear()
    {
        _count = 0;
        _largeCount = 0;
    }

    /// <summary>Adds a box; its index is the number of boxes added before it.</summary>
    public int Add(in JBoundingBox box)
    {
        if (_count == _boxes.Length) Array.Resize(ref _boxes, _count * 2);
        _boxes[_count] = box;
        return _count++;
    }

    /// <summary>
    /// Calls <paramref name="sink"/> once for every pair of overlapping boxes (touching faces count), the
    /// lower index first. The order follows the grid, not the indices.
    /// </summary>
    public void FindPairs<TSink>(ref TSink sink) where TSink : struct, ISink
    {
        File();
        var boxes = _boxes;
        var items = _item;
        for (int b = 0; b < _bucketHead.Length; b++)
        {
            for (int p = _bucketHead[b]; p >= 0; p = items[p].Next)
            {
                ref readonly var ip = ref items[p];
                for (int q = ip.Next; q >= 0; q = items[q].Next)
                {
                    ref readonly var iq = ref items[q];
                    if (iq.X != ip.X || iq.Z != ip.Z) continue;   // another cell in the same bucket
                    // Only the cell holding the corner of the overlap of least X and Z reports the pair.
                    if (Math.Max(ip.FirstX, iq.FirstX) != ip.X || Math.Max(ip.FirstZ, iq.FirstZ) != ip.Z) continue;
                    int i = ip.Box, j = iq.Box;
                    if (JBoundingBox.Disjoint(boxes[i], boxes[j])) continue;
                    if (i < j) sink.Pair(i, j); else sink.Pair(j, i);
                }
            }
        }

        for (int k = 0; k < _largeCount; k++)
        {
            int i = _large[k];
            ref readonly var bi = ref boxes[i];
            for (int j = 0; j < _count; j++)
            {
                // Two large boxes meet once, from the one added first.
                if (j == i || (j < i && IsLarge(j)) || JBoundingBox.Disjoint(bi, boxes[j])) continue;
                if (i < j) sink.Pair(i, j); else sink.Pair(j, i);
            }
        }
    }

    /// <summary>Files every box under the cells it covers.</summary>
    private void File()
    {
        int buckets = _bucketHead.Length;
        while (buckets < 2 * _count) buckets *= 2;
        if (buckets != _bucketHead.Length) _bucketHead = new int[buckets];
        Array.Fill(_bucketHead, -1);
        _items = 0;
        for (int i = 0; i < _count; i++)
        {
            ref readonly var box = ref _boxes[i];
            int x0 = Cell(box.Min.X), x1 = Cell(box.Max.X), z0 = Cell(box.Min.Z), z1 = Cell(box.Max.Z);
            if ((long)x1 - x0 >= MaxCellsAcross || (long)z1 - z0 >= MaxCellsAcross)
            {
                if (_largeCount == _large.Length) Array.Resize(ref _large, _largeCount * 2);
                _large[_largeCount++] = i;
                continue;
            }
            for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++)
            {
                if (_items == _item.Length) Array.Resize(ref _item, _items * 2);
                int b = Bucket(x, z);
                _item[_items] = new Item { Box = i, X = x, Z = z, Next = _bucketHead[b], FirstX = x0, FirstZ = z0 };
                _bucketHead[b] = _items++;
            }
        }
    }

    private bool IsLarge(int i)
    {
        for (int k = 0; k < _largeCount; k++)
            if (_large[k] == i) return true;
        return false;
    }

    private static int Cell(float v) => (int)MathF.Floor(v * InverseCell);

    private int Bucket(int x, int z) => (int)((uint)(x * 73856093 ^ z * 19349663) & (uint)(_bucketHead.Length - 1));

    /// <summary>Receives the pairs the grid finds.</summary>
    public interface ISink
    {
        void Pair(int lower, int higher);
    }
}
