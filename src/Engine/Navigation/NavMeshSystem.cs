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
    private readonly List<NavMeshAgent> _agents = new();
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

    /// <summary>Pushes every overlapping pair apart, half the overlap each, along the mesh.</summary>
    private void Separate(NavMesh mesh)
    {
        int n = _agents.Count;
        for (int i = 0; i < n; i++)
        {
            var a = _agents[i];
            if (!a.IsOnNavMesh) continue;
            for (int j = i + 1; j < n; j++)
            {
                var b = _agents[j];
                // Agents of different regions (either side of a wall, a platform above the ground) never meet.
                if (!b.IsOnNavMesh || a.Region != b.Region) continue;
                float minDistance = a.Radius + b.Radius;
                var delta = new Vector2(b.SimPosition.X - a.SimPosition.X, b.SimPosition.Z - a.SimPosition.Z);
                float d2 = delta.LengthSquared();
                if (d2 >= minDistance * minDistance) continue;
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
            }
        }
    }
}
