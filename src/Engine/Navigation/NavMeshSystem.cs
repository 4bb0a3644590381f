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
    /// neighbouring cells of a grid that stand within reach of each other where the grid has them
    /// are looked at: any other pair stands further apart than the two agents reach, as long as
    /// neither has been pushed further than <see cref="GridMargin"/> from where the grid has it. An
    /// agent pushed further is filed again where it now stands (and, while its own pairs are being
    /// looked at, its remaining neighbours are looked up again), so the outcome is always that of
    /// looking at every pair, however packed the crowd.
    /// </summary>
    private void Separate(NavMesh mesh)
    {
        int n = _agents.Count;
        float reach = 0;
        for (int i = 0; i < n; i++) reach = MathF.Max(reach, _agents[i].Radius);
        float cell = 2 * reach + 2 * GridMargin;
        BuildGrid(cell);
        for (int i = 0; i < n; i++)
        {
            if (!_onMesh[i]) continue;
            int count = Neighbours(i, i);
            for (int k = 0; k < count; k++)
            {
                int j = _candidates[k];
                if (!SeparatePair(mesh, i, j)) continue;
                if (MovedTooFar(j)) Refile(j);
                if (!MovedTooFar(i)) continue;
                Refile(i);
                count = Neighbours(i, j);
                k = -1;
            }
        }
    }

    /// <summary>How far an agent may be pushed from where the grid has it before the grid could miss a pair.</summary>
    internal const float GridMargin = 0.25f;

    private int[] _bucketHead = new int[64];
    private int[] _nextInBucket = new int[64];
    private (int X, int Z)[] _cellOf = new (int, int)[64];
    private Vector2[] _gridPosition = new Vector2[64];
    // What the pair test asks of each agent, kept beside the grid so that only pairs that overlap
    // reach the agents themselves: where each stands now (pushes move it), its radius, region and
    // whether it is on the mesh (no push changes those).
    private Vector2[] _now = new Vector2[64];
    private float[] _gridRadius = new float[64];
    private int[] _gridRegion = new int[64];
    private bool[] _onMesh = new bool[64];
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
            _now = new Vector2[size];
            _gridRadius = new float[size];
            _gridRegion = new int[size];
            _onMesh = new bool[size];
        }
        int buckets = _bucketHead.Length;
        while (buckets < 2 * n) buckets *= 2;
        if (buckets != _bucketHead.Length) _bucketHead = new int[buckets];
        Array.Fill(_bucketHead, -1);
        // Filled from the first agent up, so that every bucket lists its agents from the last down,
        // and a look for the agents after one stops at the first that is not.
        for (int i = 0; i < n; i++)
        {
            var agent = _agents[i];
            var p = agent.SimPosition;
            _gridPosition[i] = _now[i] = new Vector2(p.X, p.Z);
            _gridRadius[i] = agent.Radius;
            _gridRegion[i] = agent.Region;
            _onMesh[i] = agent.IsOnNavMesh;
            var c = ((int)MathF.Floor(p.X / cell), (int)MathF.Floor(p.Z / cell));
            _cellOf[i] = c;
            int b = Bucket(c.Item1, c.Item2);
            _nextInBucket[i] = _bucketHead[b];
            _bucketHead[b] = i;
        }
    }

    private int Bucket(int x, int z) => (int)((uint)(x * 73856093 ^ z * 19349663) & (uint)(_bucketHead.Length - 1));

    /// <summary>Files agent <paramref name="i"/> where it now stands, out of the cell it was filed in, in its place in the bucket's order.</summary>
    private void Refile(int i)
    {
        var (x, z) = _cellOf[i];
        int b = Bucket(x, z);
        if (_bucketHead[b] == i) _bucketHead[b] = _nextInBucket[i];
        else
        {
            int before = _bucketHead[b];
            while (_nextInBucket[before] != i) before = _nextInBucket[before];
            _nextInBucket[before] = _nextInBucket[i];
        }
        var p = _now[i];
        _gridPosition[i] = p;
        var c = ((int)MathF.Floor(p.X / _cell), (int)MathF.Floor(p.Y / _cell));
        _cellOf[i] = c;
        b = Bucket(c.Item1, c.Item2);
        int at = _bucketHead[b];
        if (at < i)
        {
            _nextInBucket[i] = at;
            _bucketHead[b] = i;
            return;
        }
        while (_nextInBucket[at] > i) at = _nextInBucket[at];
        _nextInBucket[i] = _nextInBucket[at];
        _nextInBucket[at] = i;
    }

    /// <summary>
    /// Agents after <paramref name="after"/> in the 3 x 3 cells around <paramref name="i"/> that stand
    /// close enough to it, where the grid has them, to overlap it after both moved <see
    /// cref="GridMargin"/>: ascending and each once, into <see cref="_candidates"/>.
    /// </summary>
    private int Neighbours(int i, int after)
    {
        int count = 0;
        var (cx, cz) = _cellOf[i];
        var at = _gridPosition[i];
        // A hair over the exact bound, so that rounding never drops a pair that could overlap.
        float reach = _gridRadius[i] + 2 * GridMargin + 1e-3f;
        int looked = 0;
        for (int dz = -1; dz <= 1; dz++)
        for (int dx = -1; dx <= 1; dx++)
        {
            // Cells that share a bucket would list the same agents twice: each bucket once.
            int b = Bucket(cx + dx, cz + dz);
            if (_bucketsLooked.AsSpan(0, looked).Contains(b)) continue;
            _bucketsLooked[looked++] = b;
            for (int j = _bucketHead[b]; j > after; j = _nextInBucket[j])
            {
                if (count == _candidates.Length) Array.Resize(ref _candidates, count * 2);
                float limit = reach + _gridRadius[j];
                // Written either way and kept if near: most agents looked at are not, and a branch would guess wrong.
                _candidates[count] = j;
                count += Vector2.DistanceSquared(at, _gridPosition[j]) < limit * limit ? 1 : 0;
            }
        }
        // Ascending: each bucket lists its agents from the last down.
        for (int k = 1; k < count; k++)
        {
            int j = _candidates[k], m = k;
            for (; m > 0 && _candidates[m - 1] > j; m--) _candidates[m] = _candidates[m - 1];
            _candidates[m] = j;
        }
        return count;
    }

    private readonly int[] _bucketsLooked = new int[9];

    private bool MovedTooFar(int i) => Vector2.DistanceSquared(_now[i], _gridPosition[i]) > GridMargin * GridMargin;

    /// <summary>Pushes agents <paramref name="i"/> (on the mesh) and <paramref name="j"/> apart if they overlap; true if they did.</summary>
    private bool SeparatePair(NavMesh mesh, int i, int j)
    {
        // Agents of different regions (either side of a wall, a platform above the ground) never meet.
        if (!_onMesh[j] || _gridRegion[i] != _gridRegion[j]) return false;
        float minDistance = _gridRadius[i] + _gridRadius[j];
        var delta = _now[j] - _now[i];
        float d2 = delta.LengthSquared();
        if (d2 >= minDistance * minDistance) return false;
        var a = _agents[i];
        var b = _agents[j];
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
        _now[i] = new Vector2(a.SimPosition.X, a.SimPosition.Z);
        _now[j] = new Vector2(b.SimPosition.X, b.SimPosition.Z);
        return true;
    }
}
