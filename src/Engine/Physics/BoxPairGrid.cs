using Jitter2.LinearMath;

namespace RopeRescue.Engine.Physics;

/// <summary>
/// Finds every pair of overlapping boxes among many small ones, each pair once: the boxes are filed
/// under the square cells of a grid over X and Z that they cover, and only boxes filed under the same
/// cell are compared. A pair is reported by the cell that holds the corner of their overlap nearest
/// the grid's origin, so boxes that share several cells are still reported once. A box too large for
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
    private int[] _bucketHead = new int[2 * Prepared];
    private int[] _itemBox = new int[4 * Prepared];
    private int[] _itemX = new int[4 * Prepared];
    private int[] _itemZ = new int[4 * Prepared];
    private int[] _itemNext = new int[4 * Prepared];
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
        for (int b = 0; b < _bucketHead.Length; b++)
        {
            for (int p = _bucketHead[b]; p >= 0; p = _itemNext[p])
            {
                int x = _itemX[p], z = _itemZ[p], i = _itemBox[p];
                ref readonly var bi = ref boxes[i];
                for (int q = _itemNext[p]; q >= 0; q = _itemNext[q])
                {
                    if (_itemX[q] != x || _itemZ[q] != z) continue;   // another cell in the same bucket
                    int j = _itemBox[q];
                    ref readonly var bj = ref boxes[j];
                    if (JBoundingBox.Disjoint(bi, bj)) continue;
                    // Only the cell holding the overlap's lowest corner reports the pair.
                    if (Cell(MathF.Max(bi.Min.X, bj.Min.X)) != x || Cell(MathF.Max(bi.Min.Z, bj.Min.Z)) != z) continue;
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
                if (_items == _itemBox.Length) GrowItems();
                int b = Bucket(x, z);
                _itemBox[_items] = i;
                _itemX[_items] = x;
                _itemZ[_items] = z;
                _itemNext[_items] = _bucketHead[b];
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

    private void GrowItems()
    {
        int size = _itemBox.Length * 2;
        Array.Resize(ref _itemBox, size);
        Array.Resize(ref _itemX, size);
        Array.Resize(ref _itemZ, size);
        Array.Resize(ref _itemNext, size);
    }

    private static int Cell(float v) => (int)MathF.Floor(v * InverseCell);

    private int Bucket(int x, int z) => (int)((uint)(x * 73856093 ^ z * 19349663) & (uint)(_bucketHead.Length - 1));

    /// <summary>Receives the pairs the grid finds.</summary>
    public interface ISink
    {
        void Pair(int lower, int higher);
    }
}
