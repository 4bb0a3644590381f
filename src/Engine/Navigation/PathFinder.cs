using System.Numerics;

namespace RopeRescue.Engine.Navigation;

/// <summary>
/// Shortest paths over the walkable cells of one mesh. The search is A* over cells (8 neighbours, never
/// past a blocked corner) with two refinements: jump points, so that runs of cells in one direction are
/// scanned instead of queued, and any-angle parents, so that a cell's cost is the straight-line length
/// from the farthest earlier cell in sight rather than a staircase of grid moves. Costs are straight-line
/// lengths, and the heuristic, the straight-line distance to the goal, never overestimates one. The
/// corners found are then pulled taut around the obstacles. Buffers are sized once per mesh, so a search
/// allocates nothing.
/// </summary>
internal sealed class PathFinder
{
    private static readonly float Sqrt2 = MathF.Sqrt(2f);

    private readonly NavMesh _mesh;
    private readonly float[] _g;
    private readonly int[] _parent; // any-angle parent
    private readonly int[] _from;   // jump point whose scan reached the cell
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
        _from = new int[n];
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
        int length = Search(start, goal);
        if (length == 0) { corners.Clear(); return false; }

        // Corners at cell centres; the true ends sit off their cells' centres, so keep a centre where an end cannot see past it.
        if (!Visible(from, _chain[1])) corners.Add(mesh.CellCenter(start));
        for (int i = 1; i < length - 1; i++) corners.Add(mesh.CellCenter(_chain[i]));
        if (!Visible(to, _chain[length - 2])) corners.Add(mesh.CellCenter(goal));
        corners.Add(to);
        DropSkippable(corners);
        Tighten(corners);
        return true;
    }

    /// <summary>
    /// The search from <paramref name="start"/> to <paramref name="goal"/>. Each cell keeps two
    /// predecessors: the jump point its scan came from (for which directions to scan next) and its
    /// any-angle parent (for its cost and the path). A cell is linked optimistically to its
    /// predecessor's parent and checked for sight once, when it leaves the open list; if the check fails it
    /// falls back to the scan's own grid leg, which is always clear. Writes the parents from start to
    /// goal into _chain and returns their count, 0 if the goal is out of reach.
    /// </summary>
    private int Search(int start, int goal)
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
        _from[start] = -1;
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
            int from = _from[cell];
            if (from >= 0 && _parent[cell] != from && !CentresInSight(_parent[cell], cell))
            {
                _parent[cell] = from;
                _g[cell] = _g[from] + Distance(from, cell);
            }
            if (cell == goal) { found = true; break; }
            if (from < 0)
            {
                for (int dz = -1; dz <= 1; dz++)
                for (int dx = -1; dx <= 1; dx++)
                    if ((dx != 0 || dz != 0) && (dx == 0 || dz == 0 || (walkable[cell + dx] && walkable[cell + dz * w])))
                        Successor(cell, dx, dz);
                continue;
            }
            int px = from % w, pz = from / w, cx = cell % w, cz = cell / w;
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

        int length = 0;
        for (int c = goal; c >= 0; c = _parent[c]) _chain[length++] = c;
        Array.Reverse(_chain, 0, length);
        return length;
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
        int via = _parent[cell] >= 0 ? _parent[cell] : cell;
        float ng = _g[via] + Distance(via, jump);
        if (_seen[jump] == _generation && ng >= _g[jump]) return;
        _seen[jump] = _generation;
        _g[jump] = ng;
        _parent[jump] = via;
        _from[jump] = cell;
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

    private float Distance(int a, int b)
    {
        int w = _mesh.Width;
        int dx = a % w - b % w, dz = a / w - b / w;
        return _mesh.CellSize * MathF.Sqrt(dx * dx + dz * dz);
    }

    private bool CentresInSight(int a, int b)
    {
        var ca = _mesh.CellCenter(a);
        var cb = _mesh.CellCenter(b);
        return _mesh.LineOfSight(ca.X, ca.Z, cb.X, cb.Z);
    }

    /// <summary>Straight-line distance to the goal: no path is shorter, so A* still finds the shortest.</summary>
    private float Heuristic(int cell)
    {
        int w = _mesh.Width;
        int dx = cell % w - _goalX, dz = cell / w - _goalZ;
        return _mesh.CellSize * MathF.Sqrt(dx * dx + dz * dz);
    }

    /// <summary>Drops every corner that a straight line between its neighbours skips.</summary>
    private void DropSkippable(List<Vector3> corners)
    {
        for (int i = 1; i < corners.Count - 1;)
        {
            if (_mesh.LineOfSight(corners[i - 1].X, corners[i - 1].Z, corners[i + 1].X, corners[i + 1].Z)) corners.RemoveAt(i);
            else i++;
        }
    }

    /// <summary>
    /// Corners at cell centres sit up to a cell wide of the obstacle they turn around. Slide each corner toward the straight line between its neighbours as far as both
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
