using System.Numerics;

namespace RopeRescue.Engine.Navigation;

/// <summary>
/// A baked navigation mesh: the ground plane cut into square cells, each either walkable (with the
/// height of its surface) or blocked, and every walkable cell tagged with its connected region.
/// </summary>
/// <remarks>
/// Why a grid and not polygons: our levels are boxes, spheres and capsules. Rasterising them onto a
/// fine grid gives slopes, steps, carving by the agent radius and disconnected regions in a few
/// array passes that cannot fail on degenerate geometry, and a query is an array lookup. Paths stay
/// any-angle because the A* cell chain is string-pulled by line of sight. Polygons would save memory
/// but need robust clipping and triangulation, which buys this game nothing.
/// The walkable area is the union of the walkable cells' squares; two walkable cells that share a side
/// always belong to the same region and differ in height by no more than a step or the allowed slope,
/// because the baker erodes every cell closer than the agent radius to a drop, a wall or a hole.
/// One surface per cell: where solids are stacked, the highest walkable top with head room wins.
/// </remarks>
public sealed class NavMesh
{
    /// <summary>How far (straight line) an agent may be from the mesh and still be placed on it.</summary>
    public const float PlacementTolerance = 0.5f;

    /// <summary>How far a destination may lie from the mesh; it is moved to the nearest walkable point of the agent's region within this distance.</summary>
    public const float DestinationRange = 2f;

    internal readonly int Width, Depth;
    internal readonly float OriginX, OriginZ;
    internal readonly bool[] Walkable;
    internal readonly float[] Height;
    internal readonly int[] Region;
    private readonly PathFinder _finder;
    private List<NavDebugLine>? _outline;

    internal NavMesh(int width, int depth, float originX, float originZ, float cellSize, bool[] walkable, float[] height, int[] region, int regionCount)
    {
        Width = width;
        Depth = depth;
        OriginX = originX;
        OriginZ = originZ;
        CellSize = cellSize;
        Walkable = walkable;
        Height = height;
        Region = region;
        RegionCount = regionCount;
        int count = 0;
        foreach (var w in walkable) if (w) count++;
        WalkableCellCount = count;
        _finder = new PathFinder(this);
    }

    /// <summary>Side of one cell, metres.</summary>
    public float CellSize { get; }

    /// <summary>Number of walkable cells.</summary>
    public int WalkableCellCount { get; }

    /// <summary>Number of connected walkable regions.</summary>
    public int RegionCount { get; }

    /// <summary>
    /// The walkable point nearest to <paramref name="point"/> within <paramref name="maxDistance"/>
    /// (straight-line distance). False, with a default hit, if there is none.
    /// </summary>
    public bool SamplePosition(Vector3 point, float maxDistance, out NavMeshHit hit) => Sample(point, maxDistance, -1, out hit);

    /// <summary>The region of the walkable point nearest to <paramref name="point"/> within <see cref="PlacementTolerance"/>; -1 if there is none.</summary>
    public int RegionAt(Vector3 point) => Sample(point, PlacementTolerance, -1, out var hit) ? hit.Region : -1;

    /// <summary>
    /// The shortest path from <paramref name="from"/> (within <see cref="PlacementTolerance"/> of the mesh) to
    /// <paramref name="to"/> (moved to the nearest point of the same region within <see cref="DestinationRange"/>).
    /// False, with <paramref name="path"/> cleared, when either end is off the mesh or no point of the start's region is near the end.
    /// </summary>
    public bool CalculatePath(Vector3 from, Vector3 to, NavMeshPath path)
    {
        ArgumentNullException.ThrowIfNull(path);
        path.Points.Clear();
        if (!Sample(from, PlacementTolerance, -1, out var start)) return false;
        if (!Sample(to, DestinationRange, start.Region, out var end)) return false;
        return FindPath(start.Position, end.Position, path.Points);
    }

    /// <summary>True if the straight segment between two points on the mesh stays on walkable cells.</summary>
    public bool IsVisible(Vector3 from, Vector3 to) => LineOfSight(from.X, from.Z, to.X, to.Z);

    /// <summary>Adds the outline of the walkable area (segments along its borders, slightly above the surface) to <paramref name="into"/>.</summary>
    public void GetOutline(List<NavDebugLine> into)
    {
        _outline ??= BuildOutline();
        into.AddRange(_outline);
    }

    // ---- internals used by agents and the path finder ----

    /// <summary>Shortest path between two points already on the mesh, in one region; corners go to <paramref name="corners"/>.</summary>
    internal bool FindPath(Vector3 from, Vector3 to, List<Vector3> corners) => _finder.Find(from, to, corners);

    internal int CellOf(float x, float z)
    {
        int ix = (int)MathF.Floor((x - OriginX) / CellSize);
        int iz = (int)MathF.Floor((z - OriginZ) / CellSize);
        if ((uint)ix >= (uint)Width || (uint)iz >= (uint)Depth) return -1;
        return iz * Width + ix;
    }

    internal bool IsWalkableCell(int ix, int iz) => (uint)ix < (uint)Width && (uint)iz < (uint)Depth && Walkable[iz * Width + ix];

    internal Vector3 CellCenter(int cell)
    {
        int ix = cell % Width, iz = cell / Width;
        return new Vector3(OriginX + (ix + 0.5f) * CellSize, Height[cell], OriginZ + (iz + 0.5f) * CellSize);
    }

    /// <summary>Surface height at (x, z) inside walkable <paramref name="cell"/>, blended with the walkable cells around it so slopes read smooth.</summary>
    internal float HeightAt(float x, float z, int cell)
    {
        float gx = (x - OriginX) / CellSize - 0.5f, gz = (z - OriginZ) / CellSize - 0.5f;
        int i0 = (int)MathF.Floor(gx), j0 = (int)MathF.Floor(gz);
        if (!IsWalkableCell(i0, j0) || !IsWalkableCell(i0 + 1, j0) || !IsWalkableCell(i0, j0 + 1) || !IsWalkableCell(i0 + 1, j0 + 1))
            return Height[cell];
        float fx = gx - i0, fz = gz - j0;
        int c00 = j0 * Width + i0;
        float h0 = Height[c00] + (Height[c00 + 1] - Height[c00]) * fx;
        float h1 = Height[c00 + Width] + (Height[c00 + Width + 1] - Height[c00 + Width]) * fx;
        return h0 + (h1 - h0) * fz;
    }

    /// <summary>The walkable point nearest to <paramref name="point"/> within <paramref name="maxDistance"/>, in <paramref name="region"/> unless it is -1.</summary>
    internal bool Sample(Vector3 point, float maxDistance, int region, out NavMeshHit hit)
    {
        hit = default;
        if (!(maxDistance >= 0) || WalkableCellCount == 0) return false;
        int cx = (int)MathF.Floor((point.X - OriginX) / CellSize);
        int cz = (int)MathF.Floor((point.Z - OriginZ) / CellSize);
        int rings = (int)MathF.Ceiling(maxDistance / CellSize) + 1;
        float best = maxDistance * maxDistance;
        int bestCell = -1;
        Vector3 bestPoint = default;
        for (int k = 0; k <= rings; k++)
        {
            float ringGap = (k - 1) * CellSize;
            if (k > 1 && ringGap * ringGap > best) break;
            for (int iz = cz - k; iz <= cz + k; iz++)
            {
                bool edgeRow = iz == cz - k || iz == cz + k;
                int stepX = edgeRow || k == 0 ? 1 : 2 * k;
                for (int ix = cx - k; ix <= cx + k; ix += stepX)
                {
                    if (!IsWalkableCell(ix, iz)) continue;
                    int cell = iz * Width + ix;
                    if (region >= 0 && Region[cell] != region) continue;
                    // Nearest point of the cell's square, kept a hair inside so it maps back to this cell.
                    float px = point.X, pz = point.Z;
                    if (ix != cx || iz != cz)
                    {
                        float inset = CellSize * 1e-3f;
                        float x0 = OriginX + ix * CellSize, z0 = OriginZ + iz * CellSize;
                        px = Math.Clamp(px, x0 + inset, x0 + CellSize - inset);
                        pz = Math.Clamp(pz, z0 + inset, z0 + CellSize - inset);
                    }
                    float py = HeightAt(px, pz, cell);
                    float dx = px - point.X, dy = py - point.Y, dz = pz - point.Z;
                    float d2 = dx * dx + dy * dy + dz * dz;
                    if (d2 <= best && (bestCell < 0 || d2 < best || cell < bestCell))
                    {
                        best = d2;
                        bestCell = cell;
                        bestPoint = new Vector3(px, py, pz);
                    }
                }
            }
        }
        if (bestCell < 0) return false;
        hit = new NavMeshHit(bestPoint, MathF.Sqrt(best), Region[bestCell]);
        return true;
    }

    /// <summary>
    /// Walks the cells the segment (ax, az)-(bx, bz) passes through; false at the first one that is not
    /// walkable. A segment through a cell corner must have both cells beside the corner free.
    /// </summary>
    internal bool LineOfSight(float ax, float az, float bx, float bz)
    {
        float gx0 = (ax - OriginX) / CellSize, gz0 = (az - OriginZ) / CellSize;
        float gx1 = (bx - OriginX) / CellSize, gz1 = (bz - OriginZ) / CellSize;
        int ix = (int)MathF.Floor(gx0), iz = (int)MathF.Floor(gz0);
        int ex = (int)MathF.Floor(gx1), ez = (int)MathF.Floor(gz1);
        if (!IsWalkableCell(ix, iz) || !IsWalkableCell(ex, ez)) return false;
        // Both ends are walkable, so at least two cells inside the blocked border: the walk below stays in the grid.
        var walkable = Walkable;
        float dx = gx1 - gx0, dz = gz1 - gz0;
        int sx = dx > 0 ? 1 : -1, sz = dz > 0 ? Width : -Width;
        float tdx = dx != 0 ? 1f / MathF.Abs(dx) : float.PositiveInfinity;
        float tdz = dz != 0 ? 1f / MathF.Abs(dz) : float.PositiveInfinity;
        float tx = dx > 0 ? (ix + 1 - gx0) * tdx : dx < 0 ? (gx0 - ix) * tdx : float.PositiveInfinity;
        float tz = dz > 0 ? (iz + 1 - gz0) * tdz : dz < 0 ? (gz0 - iz) * tdz : float.PositiveInfinity;
        int steps = Math.Abs(ex - ix) + Math.Abs(ez - iz);
        int cell = iz * Width + ix;
        while (steps > 0)
        {
            if (MathF.Abs(tx - tz) < 1e-5f)
            {
                if (!walkable[cell + sx] || !walkable[cell + sz]) return false;
                cell += sx + sz; tx += tdx; tz += tdz;
                steps -= 2;
            }
            else if (tx < tz) { cell += sx; tx += tdx; steps--; }
            else { cell += sz; tz += tdz; steps--; }
            if (!walkable[cell]) return false;
        }
        return true;
    }

    private List<NavDebugLine> BuildOutline()
    {
        var lines = new List<NavDebugLine>();
        const float lift = 0.05f;
        for (int iz = 0; iz < Depth; iz++)
        for (int ix = 0; ix < Width; ix++)
        {
            int c = iz * Width + ix;
            if (!Walkable[c]) continue;
            float y = Height[c] + lift;
            float x0 = OriginX + ix * CellSize, z0 = OriginZ + iz * CellSize, x1 = x0 + CellSize, z1 = z0 + CellSize;
            if (!IsWalkableCell(ix - 1, iz)) lines.Add(new NavDebugLine(new Vector3(x0, y, z0), new Vector3(x0, y, z1)));
            if (!IsWalkableCell(ix + 1, iz)) lines.Add(new NavDebugLine(new Vector3(x1, y, z0), new Vector3(x1, y, z1)));
            if (!IsWalkableCell(ix, iz - 1)) lines.Add(new NavDebugLine(new Vector3(x0, y, z0), new Vector3(x1, y, z0)));
            if (!IsWalkableCell(ix, iz + 1)) lines.Add(new NavDebugLine(new Vector3(x0, y, z1), new Vector3(x1, y, z1)));
        }
        return lines;
    }
}
