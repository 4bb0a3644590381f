using RopeRescue.Engine.Core;
using RopeRescue.Engine.Physics;

namespace RopeRescue.Engine.Navigation;

/// <summary>
/// Builds a <see cref="NavMesh"/> from the static colliders of a scene: a cell is walkable where the
/// highest solid top above it with head room for the agent is flat enough; cells closer than the agent
/// radius to a hole, a drop or anything standing higher than a step are then carved away, and the
/// rest is split into connected regions.
/// </summary>
internal static class NavMeshBaker
{
    /// <summary>More cells than this means a level far larger than ours or a cell size typed wrong.</summary>
    public const int MaxCells = 16_000_000;

    public static NavMesh Bake(Scene scene, NavMeshSurface settings)
    {
        Validate(settings);
        var shapes = CollectStaticShapes(scene);
        float cs = settings.CellSize;

        if (shapes.Count == 0)
            return new NavMesh(1, 1, 0, 0, cs, new bool[1], new float[1], new[] { -1 }, 0);

        float minX = float.PositiveInfinity, minZ = float.PositiveInfinity, maxX = float.NegativeInfinity, maxZ = float.NegativeInfinity;
        foreach (var s in shapes)
        {
            minX = MathF.Min(minX, s.Min.X); minZ = MathF.Min(minZ, s.Min.Z);
            maxX = MathF.Max(maxX, s.Max.X); maxZ = MathF.Max(maxZ, s.Max.Z);
        }
        // Snap the grid to whole cells of the world so that level blocks placed on a cell-size raster carve exactly.
        float originX = (MathF.Floor(minX / cs) - 1) * cs, originZ = (MathF.Floor(minZ / cs) - 1) * cs;
        long width = (long)MathF.Ceiling((maxX - originX) / cs) + 2, depth = (long)MathF.Ceiling((maxZ - originZ) / cs) + 2;
        if (width * depth > MaxCells)
            throw new InvalidOperationException(
                $"Baking the navigation mesh of scene '{scene.Name}' would need {width * depth} cells ({width} x {depth} of {cs} m); " +
                $"raise NavMeshSurface.CellSize or shrink the level (at most {MaxCells} cells).");
        int w = (int)width, d = (int)depth, n = w * d;

        var height = new float[n];
        var surface = new bool[n];
        RasterizeSurfaces(shapes, settings, originX, originZ, w, d, height, surface);
        var walkable = Carve(settings, w, d, height, surface);
        var region = new int[n];
        int regions = LabelRegions(w, d, walkable, region);
        return new NavMesh(w, d, originX, originZ, cs, walkable, height, region, regions);
    }

    private static void Validate(NavMeshSurface s)
    {
        string where = s.IsAttached ? $" on '{s.SceneObject.Path}'" : "";
        if (!(s.AgentRadius > 0)) throw new InvalidOperationException($"NavMeshSurface{where}: AgentRadius must be above 0 (it is {s.AgentRadius}).");
        if (!(s.AgentHeight > 0)) throw new InvalidOperationException($"NavMeshSurface{where}: AgentHeight must be above 0 (it is {s.AgentHeight}).");
        if (!(s.StepHeight >= 0)) throw new InvalidOperationException($"NavMeshSurface{where}: StepHeight cannot be negative (it is {s.StepHeight}).");
        if (!(s.MaxSlope >= 0 && s.MaxSlope <= 60)) throw new InvalidOperationException($"NavMeshSurface{where}: MaxSlope must be 0..60 degrees (it is {s.MaxSlope}).");
        if (!(s.CellSize > 0 && s.CellSize <= s.AgentRadius))
            throw new InvalidOperationException(
                $"NavMeshSurface{where}: CellSize must be above 0 and at most AgentRadius ({s.AgentRadius}); it is {s.CellSize}. " +
                "Coarser cells could not keep agents a radius away from walls.");
    }

    /// <summary>
    /// Solid colliders of active objects with no enabled body on their object or above it; triggers are
    /// not ground, and neither is anything carried by an agent, which walks away with it.
    /// </summary>
    private static List<ColliderShape> CollectStaticShapes(Scene scene)
    {
        var shapes = new List<ColliderShape>();
        foreach (var c in scene.FindObjectsOfType<Collider>())
        {
            if (!c.Enabled || c.IsTrigger || MovesWithSomething(c)) continue;
            shapes.Add(ColliderShape.From(c));
        }
        return shapes;
    }

    private static bool MovesWithSomething(Collider c)
    {
        for (var t = c.Transform; t is not null; t = t.Parent)
        {
            var comps = t.SceneObject.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i].IsDestroyed) continue;
                if (comps[i] is Rigidbody { Enabled: true } || comps[i] is NavMeshAgent) return true;
            }
        }
        return false;
    }

    private struct Span
    {
        public float Top, Bottom, NormalY;
        public int Next;
    }

    /// <summary>
    /// Working arrays of a bake, kept for the next one (per thread): a level's bake would otherwise
    /// leave megabytes behind for the collector at every load. Only the mesh's own arrays are new.
    /// </summary>
    private sealed class Scratch
    {
        public int[] Head = [];
        public Span[] Spans = new Span[1024];
        public bool[] Blocking = [];
        public int[] Queue = [];
        public readonly List<int> Disc = new();

        public static T[] AtLeast<T>(ref T[] array, int n)
        {
            if (array.Length < n) array = new T[Math.Max(n, array.Length * 2)];
            return array;
        }
    }

    [ThreadStatic] private static Scratch? _scratch;
    private static Scratch Buffers => _scratch ??= new Scratch();

    /// <summary>Per cell centre: every solid crossing its vertical line, then the highest flat-enough top with head room.</summary>
    private static void RasterizeSurfaces(List<ColliderShape> shapes, NavMeshSurface settings, float originX, float originZ, int w, int d, float[] height, bool[] surface)
    {
        float cs = settings.CellSize;
        var buffers = Buffers;
        int cells = w * d;
        var head = Scratch.AtLeast(ref buffers.Head, cells);
        Array.Fill(head, -1, 0, cells);
        var spans = buffers.Spans;
        int spanCount = 0;
        foreach (var shape in shapes)
        {
            int x0 = Math.Max(1, (int)MathF.Floor((shape.Min.X - originX) / cs - 0.5f));
            int x1 = Math.Min(w - 2, (int)MathF.Ceiling((shape.Max.X - originX) / cs - 0.5f));
            int z0 = Math.Max(1, (int)MathF.Floor((shape.Min.Z - originZ) / cs - 0.5f));
            int z1 = Math.Min(d - 2, (int)MathF.Ceiling((shape.Max.Z - originZ) / cs - 0.5f));
            for (int iz = z0; iz <= z1; iz++)
            for (int ix = x0; ix <= x1; ix++)
            {
                float x = originX + (ix + 0.5f) * cs, z = originZ + (iz + 0.5f) * cs;
                if (!shape.VerticalSpan(x, z, out var top, out var bottom, out var normalY)) continue;
                int cell = iz * w + ix;
                if (spanCount == spans.Length) Array.Resize(ref buffers.Spans, spans.Length * 2);
                spans = buffers.Spans;
                spans[spanCount] = new Span { Top = top, Bottom = bottom, NormalY = normalY, Next = head[cell] };
                head[cell] = spanCount++;
            }
        }

        float minNormalY = MathF.Cos(settings.MaxSlope * MathF.PI / 180f) - 1e-4f;
        float clearance = settings.AgentHeight;
        for (int cell = 0; cell < cells; cell++)
        {
            float best = float.NegativeInfinity;
            for (int i = head[cell]; i >= 0; i = spans[i].Next)
            {
                var s = spans[i];
                if (s.NormalY < minNormalY || s.Top <= best) continue;
                bool roomAbove = true;
                for (int j = head[cell]; j >= 0; j = spans[j].Next)
                {
                    if (j == i) continue;
                    var o = spans[j];
                    // Another solid reaching into the agent's height above this top (or burying it) takes the room.
                    if (o.Top > s.Top + 1e-4f && o.Bottom < s.Top + clearance) { roomAbove = false; break; }
                }
                if (roomAbove) best = s.Top;
            }
            if (best > float.NegativeInfinity)
            {
                surface[cell] = true;
                height[cell] = best;
            }
        }
    }

    /// <summary>
    /// Cells that block: no surface, or the high side of a rise steeper than a step (or the allowed slope
    /// across one cell). Every surface cell whose centre is nearer than the agent radius to a blocking
    /// cell's square is carved; what is left is walkable.
    /// </summary>
    private static bool[] Carve(NavMeshSurface settings, int w, int d, float[] height, bool[] surface)
    {
        float cs = settings.CellSize;
        float slope = MathF.Tan(settings.MaxSlope * MathF.PI / 180f);
        float orthogonalRise = MathF.Max(settings.StepHeight, slope * cs) + 1e-4f;
        float diagonalRise = MathF.Max(settings.StepHeight, slope * cs * MathF.Sqrt(2f)) + 1e-4f;
        int n = w * d;
        var blocking = Scratch.AtLeast(ref Buffers.Blocking, n);
        Array.Clear(blocking, 0, n);
        for (int iz = 0; iz < d; iz++)
        for (int ix = 0; ix < w; ix++)
        {
            int c = iz * w + ix;
            if (!surface[c]) { blocking[c] = true; continue; }
            for (int oz = -1; oz <= 1 && !blocking[c]; oz++)
            for (int ox = -1; ox <= 1; ox++)
            {
                if (ox == 0 && oz == 0) continue;
                int nx = ix + ox, nz = iz + oz;
                if ((uint)nx >= (uint)w || (uint)nz >= (uint)d) continue;
                int nc = nz * w + nx;
                if (!surface[nc]) continue;
                float rise = ox != 0 && oz != 0 ? diagonalRise : orthogonalRise;
                if (height[c] - height[nc] > rise) { blocking[c] = true; break; }
            }
        }

        // Offsets of the cells whose square comes nearer than the radius to a cell's centre.
        float r = settings.AgentRadius;
        int reach = (int)MathF.Ceiling(r / cs + 0.5f);
        var disc = Buffers.Disc;
        disc.Clear();
        for (int oz = -reach; oz <= reach; oz++)
        for (int ox = -reach; ox <= reach; ox++)
        {
            if (ox == 0 && oz == 0) continue;
            float gx = MathF.Max(0, MathF.Abs(ox) * cs - cs * 0.5f), gz = MathF.Max(0, MathF.Abs(oz) * cs - cs * 0.5f);
            if (gx * gx + gz * gz < r * r - 1e-6f) disc.Add(oz * w + ox);
        }

        var walkable = new bool[n];
        for (int iz = 0; iz < d; iz++)
        for (int ix = 0; ix < w; ix++)
        {
            int c = iz * w + ix;
            if (blocking[c] || ix < reach || iz < reach || ix >= w - reach || iz >= d - reach) continue;
            bool clear = true;
            for (int k = 0; k < disc.Count; k++)
                if (blocking[c + disc[k]]) { clear = false; break; }
            walkable[c] = clear;
        }
        return walkable;
    }

    /// <summary>Flood-fills side-connected walkable cells; returns the number of regions. Blocked cells get -1.</summary>
    private static int LabelRegions(int w, int d, bool[] walkable, int[] region)
    {
        Array.Fill(region, -1);
        var queue = Scratch.AtLeast(ref Buffers.Queue, w * d);
        int regions = 0;
        for (int seed = 0; seed < region.Length; seed++)
        {
            if (!walkable[seed] || region[seed] >= 0) continue;
            int head = 0, tail = 0;
            queue[tail++] = seed;
            region[seed] = regions;
            while (head < tail)
            {
                int c = queue[head++];
                Visit(c + 1); Visit(c - 1); Visit(c + w); Visit(c - w);
            }
            regions++;

            void Visit(int nc)
            {
                if (walkable[nc] && region[nc] < 0) { region[nc] = regions; queue[tail++] = nc; }
            }
        }
        return regions;
    }
}
