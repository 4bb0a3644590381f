using System.Numerics;
using RopeRescue.Engine.Core;

namespace RopeRescue.Engine.Navigation;

/// <summary>
/// The world's navigation: the current mesh, baked from the scene's <see cref="NavMeshSurface"/> when a
/// scene has loaded, and the enabled agents, advanced once per frame in scaled time. Agents then keep
/// apart from each other.
/// </summary>
public sealed class NavMeshSystem : IFrameSystem
{
    // Room for more agents than a busy level has walking at once: a bot's hunt that enables one more
    // agent than ever before then grows nothing.
    private readonly List<NavMeshAgent> _agents = new(128);
    private readonly List<NavMeshSurface> _surfaces = new();
    private NavMeshSurface? _bakedBy;

    /// <summary>Created by <see cref="World.GetSystem{T}"/>; listens for scene loads of the current world.</summary>
    public NavMeshSystem() => World.Current.SceneLoaded += OnSceneLoaded;

    /// <summary>After animators, before particles.</summary>
    public int FrameOrder => 300;

    /// <summary>The mesh agents walk on; null until a surface has baked one.</summary>
    public NavMesh? Mesh { get; private set; }

    /// <summary>The enabled agents, in the order they were enabled.</summary>
    public IReadOnlyList<NavMeshAgent> Agents => _agents;

    /// <summary>Bakes from the active scene with <paramref name="surface"/>'s settings, makes it the mesh, and places every agent on it again.</summary>
    public NavMesh Bake(NavMeshSurface surface)
    {
        ArgumentNullException.ThrowIfNull(surface);
        var mesh = NavMeshBaker.Bake(World.Current.ActiveScene, surface);
        Mesh = mesh;
        _bakedBy = surface;
        for (int i = 0; i < _agents.Count; i++) _agents[i].OnMeshChanged(mesh);
        return mesh;
    }

    /// <summary>Advances every enabled agent by <paramref name="scaledDt"/>, then pushes overlapping agents apart.</summary>
    public void Advance(float scaledDt)
    {
        if (scaledDt <= 0 || Mesh is not { } mesh) return;
        for (int i = 0; i < _agents.Count; i++) _agents[i].Step(mesh, scaledDt);
        Separate(mesh);
        for (int i = 0; i < _agents.Count; i++) _agents[i].WriteTransform(mesh);
    }

    /// <summary>
    /// Debug drawing: adds the outline of the walkable area to <paramref name="mesh"/> and the path each
    /// agent still has to go to <paramref name="paths"/>. Either list may be null.
    /// </summary>
    public void CollectDebugLines(List<NavDebugLine>? mesh, List<NavDebugLine>? paths)
    {
        if (mesh is not null) Mesh?.GetOutline(mesh);
        if (paths is null) return;
        for (int i = 0; i < _agents.Count; i++) _agents[i].AddPathLines(paths);
    }

    internal NavMesh? MeshOf(NavMeshSurface surface) => ReferenceEquals(_bakedBy, surface) ? Mesh : null;

    internal void AddSurface(NavMeshSurface surface)
    {
        if (!_surfaces.Contains(surface)) _surfaces.Add(surface);
    }

    internal void RemoveSurface(NavMeshSurface surface)
    {
        _surfaces.Remove(surface);
        if (!ReferenceEquals(_bakedBy, surface)) return;
        _bakedBy = null;
        Mesh = null;
        for (int i = 0; i < _agents.Count; i++) _agents[i].OnMeshChanged(null);
    }

    internal void AddAgent(NavMeshAgent agent)
    {
        if (!_agents.Contains(agent)) _agents.Add(agent);
    }

    internal void RemoveAgent(NavMeshAgent agent) => _agents.Remove(agent);

    private void OnSceneLoaded(Scene scene)
    {
        NavMeshSurface? surface = null;
        foreach (var s in _surfaces)
        {
            if (s.SceneObject.Scene != scene) continue;
            if (surface is null) surface = s;
            else Log.Warning($"Scene '{scene.Name}' has more than one NavMeshSurface; '{surface.SceneObject.Path}' bakes, '{s.SceneObject.Path}' is ignored.");
        }
        if (surface is not null) Bake(surface);
    }

    /// <summary>
    /// Pushes every overlapping pair apart, half the overlap each, along the mesh, pair by pair in
    /// agent order (a push moves the agent before its next pair is looked at). Only pairs from
    /// neighbouring cells of a grid are looked at: any other pair stands further apart than any two
    /// agents reach, as long as no agent has been pushed further than <see cref="GridMargin"/> in
    /// this pass; should one be, the rest of the pass looks at every pair, so the outcome is always
    /// that of looking at every pair.
    /// </summary>
    private void Separate(NavMesh mesh)
    {
        int n = _agents.Count;
        float reach = 0;
        for (int i = 0; i < n; i++) reach = MathF.Max(reach, _agents[i].Radius);
        float cell = 2 * reach + 2 * GridMargin;
        BuildGrid(cell);
        bool everyPair = false;
        for (int i = 0; i < n; i++)
        {
            if (!_agents[i].IsOnNavMesh) continue;
            if (everyPair)
            {
                for (int j = i + 1; j < n; j++) SeparatePair(mesh, i, j);
                continue;
            }
            int count = Neighbours(i);
            for (int k = 0; k < count; k++)
            {
                int j = _candidates[k];
                if (!SeparatePair(mesh, i, j) || !MovedTooFar(i) && !MovedTooFar(j)) continue;
                everyPair = true;
                for (j++; j < n; j++) SeparatePair(mesh, i, j);
                break;
            }
        }
    }

    /// <summary>How far an agent may be pushed within one pass before the grid could miss a pair.</summary>
    internal const float GridMargin = 0.25f;

    private int[] _bucketHead = new int[64];
    private int[] _nextInBucket = new int[64];
    private (int X, int Z)[] _cellOf = new (int, int)[64];
    private Vector2[] _gridPosition = new Vector2[64];
    private int[] _candidates = new int[64];
    private float _cell;

    private void BuildGrid(float cell)
    {
        int n = _agents.Count;
        _cell = cell;
        if (_nextInBucket.Length < n)
        {
            int size = Math.Max(n, _nextInBucket.Length * 2);
            _nextInBucket = new int[size];
            _cellOf = new (int, int)[size];
            _gridPosition = new Vector2[size];
        }
        int buckets = _bucketHead.Length;
        while (buckets < 2 * n) buckets *= 2;
        if (buckets != _bucketHead.Length) _bucketHead = new int[buckets];
        Array.Fill(_bucketHead, -1);
        // Filled from the last agent down, so every bucket lists its agents in ascending order.
        for (int i = n - 1; i >= 0; i--)
        {
            var p = _agents[i].SimPosition;
            _gridPosition[i] = new Vector2(p.X, p.Z);
            var c = ((int)MathF.Floor(p.X / cell), (int)MathF.Floor(p.Z / cell));
            _cellOf[i] = c;
            int b = Bucket(c.Item1, c.Item2);
            _nextInBucket[i] = _bucketHead[b];
            _bucketHead[b] = i;
        }
    }

    private int Bucket(int x, int z) => (int)((uint)(x * 73856093 ^ z * 19349663) & (uint)(_bucketHead.Length - 1));

    /// <summary>Agents after <paramref name="i"/> in the 3 x 3 cells around it, ascending and each once, into <see cref="_candidates"/>.</summary>
    private int Neighbours(int i)
    {
        int count = 0;
        var (cx, cz) = _cellOf[i];
        for (int dz = -1; dz <= 1; dz++)
        for (int dx = -1; dx <= 1; dx++)
        {
            for (int j = _bucketHead[Bucket(cx + dx, cz + dz)]; j >= 0; j = _nextInBucket[j])
            {
                if (j <= i) continue;
                if (count == _candidates.Length) Array.Resize(ref _candidates, count * 2);
                _candidates[count++] = j;
            }
        }
        // Cells that share a bucket list the same agents twice.
        var span = _candidates.AsSpan(0, count);
        span.Sort();
        int unique = 0;
        for (int k = 0; k < count; k++)
            if (unique == 0 || span[k] != span[unique - 1]) span[unique++] = span[k];
        return unique;
    }

    private bool MovedTooFar(int i)
    {
        var p = _agents[i].SimPosition;
        return Vector2.DistanceSquared(new Vector2(p.X, p.Z), _gridPosition[i]) > GridMargin * GridMargin;
    }

    /// <summary>Pushes agents <paramref name="i"/> (on the mesh) and <paramref name="j"/> apart if they overlap; true if they did.</summary>
    private bool SeparatePair(NavMesh mesh, int i, int j)
    {
        var a = _agents[i];
        var b = _agents[j];
        // Agents of different regions (either side of a wall, a platform above the ground) never meet.
        if (!b.IsOnNavMesh || a.Region != b.Region) return false;
        float minDistance = a.Radius + b.Radius;
        var delta = new Vector2(b.SimPosition.X - a.SimPosition.X, b.SimPosition.Z - a.SimPosition.Z);
        float d2 = delta.LengthSquared();
        if (d2 >= minDistance * minDistance) return false;
        float d = MathF.Sqrt(d2);
        Vector2 dir;
        if (d > 1e-5f) dir = delta / d;
        else
        {
            // Two agents on one spot: part them along a direction fixed by their order, so runs repeat.
            float angle = (i * 31 + j * 17) * 2.39996f;
            dir = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        }
        float push = (minDistance - d) * 0.5f;
        var apart = dir * push;
        if (NavMeshAgent.HeadOn(a, b, dir))
        {
            // Two agents walking into each other would push straight back forever: both also step to their right.
            var right = new Vector2(dir.Y, -dir.X) * push;
            a.Push(mesh, -apart + right);
            b.Push(mesh, apart - right);
        }
        else
        {
            a.Push(mesh, -apart);
            b.Push(mesh, apart);
        }
        NavMeshAgent.ShareArrival(a, b);
        return true;
    }
}
