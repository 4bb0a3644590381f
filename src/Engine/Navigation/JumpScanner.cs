using System.Numerics;

namespace RopeRescue.Engine.Navigation;

/// <summary>
/// Straight scans of the jump-point search, 64 cells a step: rows and columns of the walkable grid
/// kept as bit sets, with the cells where a scan must stop (a side cell that only this cell can reach,
/// because the cell behind it is blocked) marked per scan direction at bake time.
/// </summary>
internal sealed class JumpScanner
{
    private readonly int _width, _depth, _rowWords, _colWords;
    private readonly ulong[] _rowWalk, _colWalk;              // bit x of row z / bit z of column x: walkable
    private readonly ulong[] _stopPlusX, _stopMinusX;         // per row
    private readonly ulong[] _stopPlusZ, _stopMinusZ;         // per column

    public JumpScanner(int width, int depth, bool[] walkable)
    {
        _width = width;
        _depth = depth;
        _rowWords = (width + 63) >> 6;
        _colWords = (depth + 63) >> 6;
        _rowWalk = new ulong[_rowWords * depth];
        _colWalk = new ulong[_colWords * width];
        _stopPlusX = new ulong[_rowWords * depth];
        _stopMinusX = new ulong[_rowWords * depth];
        _stopPlusZ = new ulong[_colWords * width];
        _stopMinusZ = new ulong[_colWords * width];

        bool W(int x, int z) => (uint)x < (uint)width && (uint)z < (uint)depth && walkable[z * width + x];
        for (int z = 0; z < depth; z++)
        for (int x = 0; x < width; x++)
        {
            if (W(x, z)) { Set(_rowWalk, z * _rowWords, x); Set(_colWalk, x * _colWords, z); }
            if ((W(x, z + 1) && !W(x - 1, z + 1)) || (W(x, z - 1) && !W(x - 1, z - 1))) Set(_stopPlusX, z * _rowWords, x);
            if ((W(x, z + 1) && !W(x + 1, z + 1)) || (W(x, z - 1) && !W(x + 1, z - 1))) Set(_stopMinusX, z * _rowWords, x);
            if ((W(x + 1, z) && !W(x + 1, z - 1)) || (W(x - 1, z) && !W(x - 1, z - 1))) Set(_stopPlusZ, x * _colWords, z);
            if ((W(x + 1, z) && !W(x + 1, z + 1)) || (W(x - 1, z) && !W(x - 1, z + 1))) Set(_stopMinusZ, x * _colWords, z);
        }

        static void Set(ulong[] bits, int start, int i) => bits[start + (i >> 6)] |= 1UL << (i & 63);
    }

    /// <summary>
    /// Scans row <paramref name="z"/> from column <paramref name="x"/> in direction <paramref name="dir"/> (±1):
    /// the column of the first jump point (or of the goal), -1 if a blocked cell comes first.
    /// </summary>
    public int ScanX(int x, int z, int dir, int goalX, int goalZ)
    {
        int start = z * _rowWords;
        if (dir > 0)
        {
            int wall = Next(_rowWalk, start, _rowWords, x, invert: true);
            int stop = Next(_stopPlusX, start, _rowWords, x, invert: false);
            if (goalZ == z && goalX >= x && goalX < wall && goalX <= stop) return goalX;
            return stop < wall ? stop : -1;
        }
        else
        {
            int wall = Previous(_rowWalk, start, x, invert: true);
            int stop = Previous(_stopMinusX, start, x, invert: false);
            if (goalZ == z && goalX <= x && goalX > wall && goalX >= stop) return goalX;
            return stop > wall ? stop : -1;
        }
    }

    /// <summary>As <see cref="ScanX"/> along column <paramref name="x"/>; returns the row.</summary>
    public int ScanZ(int x, int z, int dir, int goalX, int goalZ)
    {
        int start = x * _colWords;
        if (dir > 0)
        {
            int wall = Next(_colWalk, start, _colWords, z, invert: true);
            int stop = Next(_stopPlusZ, start, _colWords, z, invert: false);
            if (goalX == x && goalZ >= z && goalZ < wall && goalZ <= stop) return goalZ;
            return stop < wall ? stop : -1;
        }
        else
        {
            int wall = Previous(_colWalk, start, z, invert: true);
            int stop = Previous(_stopMinusZ, start, z, invert: false);
            if (goalX == x && goalZ <= z && goalZ > wall && goalZ >= stop) return goalZ;
            return stop > wall ? stop : -1;
        }
    }

    // The grid's border is blocked, so a scan always meets a wall inside the grid; the fall-backs are for safety.
    private static int Next(ulong[] bits, int start, int words, int from, bool invert)
    {
        int k = from >> 6;
        if (k >= words) return int.MaxValue;
        ulong word = invert ? ~bits[start + k] : bits[start + k];
        word &= ulong.MaxValue << (from & 63);
        while (word == 0)
        {
            if (++k >= words) return int.MaxValue;
            word = invert ? ~bits[start + k] : bits[start + k];
        }
        return (k << 6) + BitOperations.TrailingZeroCount(word);
    }

    private static int Previous(ulong[] bits, int start, int from, bool invert)
    {
        if (from < 0) return -1;
        int k = from >> 6;
        ulong word = invert ? ~bits[start + k] : bits[start + k];
        word &= ulong.MaxValue >> (63 - (from & 63));
        while (word == 0)
        {
            if (--k < 0) return -1;
            word = invert ? ~bits[start + k] : bits[start + k];
        }
        return (k << 6) + 63 - BitOperations.LeadingZeroCount(word);
    }
}
