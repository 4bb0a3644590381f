using System.Numerics;
using RopeRescue.Engine.Core;
using RopeRescue.Engine.Navigation;

namespace RopeRescue.Desktop.Sandbox;

/// <summary>Sends its navigation agent from point to point in a loop; the agent finds its way round what stands between.</summary>
public sealed class Patrol : Behaviour
{
    public Vector3[] Points = Array.Empty<Vector3>();

    /// <summary>How close to a point counts as there.</summary>
    public float Reach = 0.3f;

    private NavMeshAgent? _agent;
    private int _next;

    protected override void Start()
    {
        _agent = GetComponent<NavMeshAgent>();
        if (_agent is null) Log.Warning($"Patrol on '{SceneObject.Path}' has no NavMeshAgent to steer.");
        else if (Points.Length > 0) _agent.SetDestination(Points[0]);
    }

    protected override void Update()
    {
        if (_agent is null || Points.Length == 0 || !_agent.IsOnNavMesh) return;
        if (_agent.HasPath && _agent.RemainingDistance > Reach) return;
        _next = (_next + 1) % Points.Length;
        _agent.SetDestination(Points[_next]);
    }
}
