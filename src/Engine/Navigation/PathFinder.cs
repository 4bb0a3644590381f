using System.Numerics;

namespace RopeRescue.Engine.Navigation;

/// <summary>
/// A* over the walkable cells of one mesh (8 neighbours, no cutting past a blocked corner, octile
/// distance as the heuristic: never more than the true grid distance, so the cell chain is a shortest
/// one; jump points keep the open list short), then string pulling: from each corner the path runs straight to the farthest cell of the chain
/// still in line of sight. Every buffer is sized once per mesh, so a search allocates nothing.
/// </summary>
internal sealed class PathFinder
{
    private static readonly float Sqrt2 = MathF.Sqrt(2f);

    private readonly NavMesh _mesh;
    private readonly float[] _g;
    private readonly int[] _parent;
    private readonly int[] _seen;   // == _generation: _g and _parent hold this search's values
    private readonly int[] _closed; // == _generation: expanded in this search
    private readonly int[] _chain;
    private int[] _heapCell = new int[256];
    private float[] _heapKey = new float[256];
    private int _heapCount;
    private int _generation;
    private int _goal, _goalX, _goalZ;
    private readonly JumpScanner _scanner;

    public PathFinder(NavMesh mesh)
    {
        _mesh = mesh;
        int n = mesh.Width * mesh.Depth;
        _g = new float[n];
        _parent = new int[n];
        _seen = new int[n];
        _closed = new int[n];
        _chain = new int[n];
        _scanner = new JumpScanner(mesh.Width, mesh.Depth, mesh.Walkable);
    }

    /// <summary>Jump points expanded by the last search (for profiling).</summary>
    public int LastExpanded { get; private set; }

    public bool Find(Vector3 from, Vector3 to, List<Vector3> corners)
    {
        corners.Clear();
        var mesh = _mesh;
        int start = mesh.CellOf(from.X, from.Z), goal = mesh.CellOf(to.X, to.Z);
        if (start < 0 || goal < 0 || !mesh.Walkable[start] || !mesh.Walkable[goal] || mesh.Region[start] != mesh.Region[goal])
            return false;
        corners.Add(from);
        if (start == goal || mesh.LineOfSight(from.X, from.Z, to.X, to.Z))
        {
            corners.Add(to);
            return true;
        }
        int length = SearchCells(start, goal);
        if (length == 0) { corners.Clear(); return false; }
        Pull(from, to, length, corners);
        return true;
    }

    /// <summary>
    /// A* from <paramref name="start"/> to <paramref name="goal"/> with jump-point pruning: on a grid of
    /// uniform cost, runs of cells in one direction are scanned without queueing, and only the cells
    /// where a shorter way could branch off (jump points) enter the open list. The chain found is a
    /// shortest 8-neighbour chain, as plain A* would find, at a fraction of the queue work. It goes,
    /// cell by cell and start first, to _chain; returns its length, 0 if the goal is out of reach.
    /// </summary>
    private int SearchCells(int start, int goal)
    {
        var walkable = _mesh.Walkable;
        int w = _mesh.Width;
        _goal = goal;
        _goalX = goal % w;
        _goalZ = goal / w;
        if (++_generation == int.MaxValue)
        {
            Array.Clear(_seen);
            Array.Clear(_closed);
            _generation = 1;
        }
        int gen = _generation;
        _heapCount = 0;
        _g[start] = 0;
        _parent[start] = -1;
        _seen[start] = gen;
        Push(start, Heuristic(start));
        int expanded = 0;
        bool found = false;
        while (_heapCount > 0)
        {
            int cell = Pop();
            if (_closed[cell] == gen) continue; // a stale copy left by a later, cheaper push
            _closed[cell] = gen;
            expanded++;
            if (cell == goal) { found = true; break; }
            int parent = _parent[cell];
            if (parent < 0)
            {
                for (int dz = -1; dz <= 1; dz++)
                for (int dx = -1; dx <= 1; dx++)
                    if ((dx != 0 || dz != 0) && (dx == 0 || dz == 0 || (walkable[cell + dx] && walkable[cell + dz * w])))
                        Successor(cell, dx, dz);
                continue;
            }
            int px = parent % w, pz = parent / w, cx = cell % w, cz = cell / w;
            int sx = Math.Sign(cx - px), sz = Math.Sign(cz - pz);
            if (sx != 0 && sz != 0)
            {
                bool alongZ = walkable[cell + sz * w], alongX = walkable[cell + sx];
                if (alongZ) Successor(cell, 0, sz);
                if (alongX) Successor(cell, sx, 0);
                if (alongZ && alongX) Successor(cell, sx, sz);
            }
            else if (sx != 0)
            {
                bool up = walkable[cell + w], down = walkable[cell - w];
                if (walkable[cell + sx])
                {
                    Successor(cell, sx, 0);
                    if (up) Successor(cell, sx, 1);
                    if (down) Successor(cell, sx, -1);
                }
                if (up) Successor(cell, 0, 1);
                if (down) Successor(cell, 0, -1);
            }
            else
            {
                bool right = walkable[cell + 1], left = walkable[cell - 1];
                if (walkable[cell + sz * w])
                {
                    Successor(cell, 0, sz);
                    if (right) Successor(cell, 1, sz);
                    if (left) Successor(cell, -1, sz);
                }
                if (right) Successor(cell, 1, 0);
                if (left) Successor(cell, -1, 0);
            }
        }
        LastExpanded = expanded;
        if (!found) return 0;

        // Jump points, goal first, then each leg filled in cell by cell.
        int length = 0;
        for (int c = goal; c >= 0; c = _parent[c]) _chain[length++] = c;
        Array.Reverse(_chain, 0, length);
        return ExpandLegs(length);
    }

    private void Successor(int cell, int dx, int dz)
    {
        int w = _mesh.Width;
        int x = cell % w + dx, z = cell / w + dz;
        int jump;
        if (dx != 0 && dz != 0) jump = JumpDiagonal(x, z, dx, dz);
        else if (dz == 0) { int jx = _scanner.ScanX(x, z, dx, _goalX, _goalZ); jump = jx < 0 ? -1 : z * w + jx; }
        else { int jz = _scanner.ScanZ(x, z, dz, _goalX, _goalZ); jump = jz < 0 ? -1 : jz * w + x; }
        if (jump < 0 || _closed[jump] == _generation) return;
        int steps = Math.Abs(jump % w - cell % w), steps2 = Math.Abs(jump / w - cell / w);
        float cost = _mesh.CellSize * (dx != 0 && dz != 0 ? steps * Sqrt2 : steps + steps2);
        float ng = _g[cell] + cost;
        if (_seen[jump] == _generation && ng >= _g[jump]) return;
        _seen[jump] = _generation;
        _g[jump] = ng;
        _parent[jump] = cell;
        // A hair of weight on h breaks ties toward the goal.
        Push(jump, ng + Heuristic(jump) * 1.0001f);
    }

    /// <summary>Scans diagonally from (x, z); a cell is a jump point when a straight scan from it finds one.</summary>
    private int JumpDiagonal(int x, int z, int dx, int dz)
    {
        var walkable = _mesh.Walkable;
        int w = _mesh.Width;
        while (true)
        {
            int cell = z * w + x;
            if (!walkable[cell]) return -1;
            if (cell == _goal) return cell;
            if (_scanner.ScanX(x + dx, z, dx, _goalX, _goalZ) >= 0 || _scanner.ScanZ(x, z + dz, dz, _goalX, _goalZ) >= 0) return cell;
            if (!walkable[cell + dx] || !walkable[cell + dz * w]) return -1;
            x += dx;
            z += dz;
        }
    }

    /// <summary>Fills in the cells between consecutive jump points of _chain[0..count); returns the new length.</summary>
    private int ExpandLegs(int count)
    {
        int w = _mesh.Width;
        int total = 1;
        for (int i = 1; i < count; i++) total += Math.Max(Math.Abs(_chain[i] % w - _chain[i - 1] % w), Math.Abs(_chain[i] / w - _chain[i - 1] / w));
        // Write from the back so that the jump points not yet read are never overwritten.
        int write = total - 1;
        for (int i = count - 1; i > 0; i--)
        {
            int to = _chain[i], from = _chain[i - 1];
            int step = Math.Sign(to % w - from % w) + Math.Sign(to / w - from / w) * w;
            for (int c = to; c != from; c -= step) _chain[write--] = c;
        }
        return total;
    }

    /// <summary>Octile distance to the goal: the length of the shortest 8-neighbour chain with no wall in the way, so it never overestimates.</summary>
    private float Heuristic(int cell)
    {
        int w = _mesh.Width;
        int dx = Math.Abs(cell % w - _goalX), dz = Math.Abs(cell / w - _goalZ);
        int min = Math.Min(dx, dz), max = Math.Max(dx, dz);
        return _mesh.CellSize * (max + (Sqrt2 - 1f) * min);
    }

    /// <summary>Turns the cell chain into straight segments between corners at cell centres.</summary>
    private void Pull(Vector3 from, Vector3 to, int length, List<Vector3> corners)
    {
        var mesh = _mesh;
        var anchor = from;
        int at = 0; // chain index of the anchor's cell
        int last = length - 1;
        while (true)
        {
            if (mesh.LineOfSight(anchor.X, anchor.Z, to.X, to.Z)) break;
            if (!Visible(anchor, _chain[at + 1]))
            {
                // The start point sits off its cell's centre so that the next cell is out of sight past a corner: go by the centre.
                anchor = mesh.CellCenter(_chain[at]);
                corners.Add(anchor);
                continue;
            }
            // Gallop out while the chain stays in sight, then bisect for the farthest visible cell.
            int seen = at + 1, step = 1;
            while (seen + step < last && Visible(anchor, _chain[seen + step])) { seen += step; step *= 2; }
            int lo = seen, hi = Math.Min(seen + step, last);
            while (hi - lo > 1)
            {
                int mid = (lo + hi) >> 1;
                if (Visible(anchor, _chain[mid])) lo = mid; else hi = mid;
            }
            if (lo >= last)
            {
                // The goal cell is in sight but the goal point, off its centre, is not: go by the centre.
                corners.Add(mesh.CellCenter(_chain[last]));
                break;
            }
            anchor = mesh.CellCenter(_chain[lo]);
            corners.Add(anchor);
            at = lo;
        }
        corners.Add(to);
        DropSkippable(corners);
        Tighten(corners);
    }

    /// <summary>The gallop assumes that what is in sight comes first along the chain; drop any corner that a straight line skips.</summary>
    private void DropSkippable(List<Vector3> corners)
    {
        for (int i = 1; i < corners.Count - 1;)
        {
            if (_mesh.LineOfSight(corners[i - 1].X, corners[i - 1].Z, corners[i + 1].X, corners[i + 1].Z)) corners.RemoveAt(i);
            else i++;
        }
    }

    /// <summary>
    /// Corners taken from the cell chain sit where the grid path turned, which can be wide of the obstacle
    /// it turns around. Slide each corner toward the straight line between its neighbours as far as both
    /// of its segments stay in sight, a few times over: the string pulls taut around the obstacle.
    /// </summary>
    private void Tighten(List<Vector3> corners)
    {
        var mesh = _mesh;
        for (int pass = 0; pass < 2 && corners.Count > 2; pass++)
        {
            bool moved = CutCorners(corners);
            for (int i = 1; i < corners.Count - 1; i++)
            {
                var p = corners[i - 1];
                var c = corners[i];
                var n = corners[i + 1];
                var pn = new Vector2(n.X - p.X, n.Z - p.Z);
                float len2 = pn.LengthSquared();
                float s = len2 > 1e-12f ? Math.Clamp(((c.X - p.X) * pn.X + (c.Z - p.Z) * pn.Y) / len2, 0f, 1f) : 0f;
                float qx = p.X + pn.X * s, qz = p.Z + pn.Y * s;
                float lo = 0, hi = 1;
                for (int k = 0; k < 5; k++)
                {
                    float mid = (lo + hi) * 0.5f;
                    float x = c.X + (qx - c.X) * mid, z = c.Z + (qz - c.Z) * mid;
                    if (mesh.LineOfSight(p.X, p.Z, x, z) && mesh.LineOfSight(x, z, n.X, n.Z)) lo = mid; else hi = mid;
                }
                float shift = lo * MathF.Sqrt((qx - c.X) * (qx - c.X) + (qz - c.Z) * (qz - c.Z));
                if (shift < mesh.CellSize * 0.05f) continue;
                float cx = c.X + (qx - c.X) * lo, cz = c.Z + (qz - c.Z) * lo;
                int cell = mesh.CellOf(cx, cz);
                corners[i] = new Vector3(cx, mesh.HeightAt(cx, cz, cell), cz);
                moved = true;
            }
            DropSkippable(corners);
            if (!moved) break;
        }
    }

    /// <summary>
    /// Where a corner wraps a rounded obstacle, one corner cannot follow it: replace each corner by two,
    /// one on each of its segments, as far out as the chord between them stays in sight.
    /// </summary>
    private bool CutCorners(List<Vector3> corners)
    {
        var mesh = _mesh;
        bool cut = false;
        int limit = corners.Count * 2 + 8; // a path of a few corners never needs more
        for (int i = 1; i < corners.Count - 1 && corners.Count < limit; i++)
        {
            var p = corners[i - 1];
            var c = corners[i];
            var n = corners[i + 1];
            float lo = 0, hi = 0.5f;
            for (int k = 0; k < 5; k++)
            {
                float mid = (lo + hi) * 0.5f;
                float ax = c.X + (p.X - c.X) * mid, az = c.Z + (p.Z - c.Z) * mid;
                float bx = c.X + (n.X - c.X) * mid, bz = c.Z + (n.Z - c.Z) * mid;
                if (mesh.LineOfSight(ax, az, bx, bz)) lo = mid; else hi = mid;
            }
            float reach = lo * MathF.Min(Vector3.Distance(p, c), Vector3.Distance(c, n));
            if (reach < mesh.CellSize * 0.5f) continue;
            corners[i] = At(c.X + (p.X - c.X) * lo, c.Z + (p.Z - c.Z) * lo);
            corners.Insert(i + 1, At(c.X + (n.X - c.X) * lo, c.Z + (n.Z - c.Z) * lo));
            i++;
            cut = true;
        }
        return cut;

        Vector3 At(float x, float z) => new(x, mesh.HeightAt(x, z, mesh.CellOf(x, z)), z);
    }

    private bool Visible(Vector3 from, int cell)
    {
        var c = _mesh.CellCenter(cell);
        return _mesh.LineOfSight(from.X, from.Z, c.X, c.Z);
    }

    private void Push(int cell, float key)
    {
        if (_heapCount == _heapCell.Length)
        {
            Array.Resize(ref _heapCell, _heapCell.Length * 2);
            Array.Resize(ref _heapKey, _heapKey.Length * 2);
        }
        int i = _heapCount++;
        while (i > 0)
        {
            int parent = (i - 1) >> 1;
            if (_heapKey[parent] <= key) break;
            _heapCell[i] = _heapCell[parent];
            _heapKey[i] = _heapKey[parent];
            i = parent;
        }
        _heapCell[i] = cell;
        _heapKey[i] = key;
    }

    private int Pop()
    {
        int top = _heapCell[0];
        int n = --_heapCount;
        if (n == 0) return top;
        int cell = _heapCell[n];
        float key = _heapKey[n];
        int i = 0;
        while (true)
        {
            int child = 2 * i + 1;
            if (child >= n) break;
            if (child + 1 < n && _heapKey[child + 1] < _heapKey[child]) child++;
            if (_heapKey[child] >= key) break;
            _heapCell[i] = _heapCell[child];
            _heapKey[i] = _heapKey[child];
            i = child;
        }
        _heapCell[i] = cell;
        _heapKey[i] = key;
        return top;
    }
}
